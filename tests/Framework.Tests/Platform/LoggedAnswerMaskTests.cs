/*
 * Feeds credential-laden texts to the bridges' answer methods and to the lobby's two directions,
 * then searches the recorded engine log for any secret that came through. The receiving methods
 * are found by reflection over the assembly of SDKManager, so a newly declared answer joins the
 * run without an edit here. Bridges are made first, messages are queued next, and one frame
 * delivers them before the log is read. A second test calls Credentials.Mask directly and pins its
 * exact output.
 */
using System.Reflection;
using Engine;
using RuvoFramework;

namespace Framework.Tests.Platform;

/// <summary>Credentials in every shape a platform answer takes never reach the log, whichever bridge logs it.</summary>
public class LoggedAnswerMaskTests : PlatformTestBase
{
    /// <summary>Each shape holds secrets marked "SECRET"; nothing else in it is one.</summary>
    public static readonly string[] Shapes =
    [
        """{"uid":"7","token":"SECRET-1","sign":12345,"ok":true}""",
        """{"token":["SECRET-2a",{"x":"SECRET-2b"}],"session":{"id":"SECRET-3","deep":{"k":[1,"SECRET-4"]}}}""",
        """{"data":{"list":[{"inner":{"access_token":"SECRET-5"}}]}}""",
        """[{"password":"SECRET-6"},{"pwd":null},{"ticket":-1.5e3,"ticket2":"SECRET-7"}]""",
        """{"data":"{\"token\":\"SECRET-8\",\"list\":{\"key\":[\"SECRET-9\"]}}"}""",
        """{"outer":"{\"middle\":\"{\\\"signature\\\":\\\"SECRET-10\\\"}\"}"}""",
        """{"\u0074oken":"SECRET-11","ses\u0073ion":{"a":"SECRET-12"},"\"key\"":"SECRET-13"}""",
        "\"{\\\"token\\\":\\\"SECRET-14\\\"}\"",
        """{\"token\":\"SECRET-29\",\"keys\":[\"SECRET-30\"]}""",
        """code=0&session_key=SECRET-15&appKey=SECRET-16;secret=SECRET-17 sign=SECRET-18""",
        """{"url":"https://pay.example/back?order=1&token=SECRET-19&n=2"}""",
        """token={"a":"SECRET-20","b":[1,2]}&next=1""",
        """"{"uid":"7","token":"SECRET-21"""",
        """"{"uid":"7","session":{"id":"SECRET-22","more":["SECRET-23"""",
        """"{"payload":"{\"sign\":\"SECRET-24\"""",
        """ok {"nested":{"password":"SECRET-25"}} and {"broken":""",
        """{"token" : "SECRET-26" , "key"	:	[ "SECRET-27" ] }""",
        """{"msg":"line\nbreak \"quoted\" token=SECRET-28"}""",
    ];

    /// <summary>Every answer a bridge declares that takes a text, on the object the platform addresses it to.</summary>
    static IEnumerable<(string objectName, MethodInfo answer)> Answers() =>
        typeof(SDKManager).Assembly.GetTypes()
            .Where(t => IsSingletonComponent(t))
            .SelectMany(t => t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.IsDefined(typeof(PlatformAnswerAttribute)) && m.GetParameters().Length == 1)
                .Select(m => (t.Name, m)));

    /// <summary>
    /// Walks up the base types and compares open generic definitions, because each closed form of
    /// SingletonComponent is a type of its own and would not equal the open one.
    /// </summary>
    static bool IsSingletonComponent(Type type)
    {
        // Starts at the base type, so a class counts only when it derives from the singleton,
        // however many levels down.
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SingletonComponent<>)) return true;
        return false;
    }

    /// <summary>
    /// Reads the static property only for what its getter does and drops the value.
    /// FlattenHierarchy is needed to find a public static member inherited from a base class;
    /// without it the lookup could return null and the read would throw.
    /// </summary>
    static void Make(Type bridge) =>
        bridge.GetProperty("Instance", BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)!.GetValue(null);

    [Fact]
    public void Every_shape_of_credential_goes_through_every_bridge_that_logs_an_answer_masked()
    {
        var answers = Answers().ToList();
        // These two checks prove the reflection found known answers, since an empty list would
        // leave the loops below with nothing to send.
        Assert.Contains(answers, a => a.answer.Name == "IDFACallBack");
        Assert.Contains(answers, a => a.answer.DeclaringType == typeof(GameCenterManager));
        foreach (var (_, answer) in answers) Make(answer.DeclaringType!);
        // Counted after the bridges are made, so lines logged during their creation do not help to
        // reach the minimum below.
        int logged = Logs.Count;
        foreach (var shape in Shapes)
            foreach (var (objectName, answer) in answers)
                MessageRouter.Send(objectName, answer.Name, shape);
        // Messages sent through the router wait for the next frame, so this single frame delivers
        // the whole batch.
        Frames(1);
        // With 18 shapes this asks for at least 180 new lines, or ten a shape. The search for
        // secrets would prove little if the bridges had logged hardly anything.
        Assert.True(Logs.Count - logged >= Shapes.Length * 10, "the bridges logged their answers");
        Assert.DoesNotContain(LogTexts, t => t.StartsWith("Platform message"));

        // The lobby's lines, in both directions.
        foreach (var shape in Shapes)
        {
            // The lobby is called directly here, without the router, so no further frame is run
            // before its lines are checked.
            QQGameManager.Instance.OnMessageReceived(shape);
            QQGameManager.Instance.SendWs(shape);
        }
        // Both directions must have left a line, or the search below would pass without having
        // seen any lobby text.
        Assert.Contains(LogTexts, t => t.StartsWith("qqgame OnMessageReceived:"));
        Assert.Contains(LogTexts, t => t.StartsWith("qqgame ws msg:"));
        // Searches the log from the start of the test, bridge and lobby lines together.
        Assert.DoesNotContain(LogTexts, t => t.Contains("SECRET"));
    }

    /// <summary>
    /// Exact equality catches masking too much as well as too little. A string keeps its quotes, so
    /// "T" becomes "***", while the number 12345 or a whole array or object becomes a bare ***.
    /// Escaped names are recognised yet stay as written, and a value cut off before its closing
    /// quote gets one after the mask.
    /// </summary>
    [Theory]
    [InlineData("""{"uid":"7","token":"T","sign":12345,"list":[1,2]}""", """{"uid":"7","token":"***","sign":***,"list":[1,2]}""")]
    [InlineData("""{"token":["a",{"x":"b"}],"session":{"id":"c"},"n":1}""", """{"token":***,"session":***,"n":1}""")]
    [InlineData("""{"data":"{\"token\":\"T\",\"n\":1}","m":"plain"}""", """{"data":"{\"token\":\"***\",\"n\":1}","m":"plain"}""")]
    [InlineData("""{"\u0074oken":"T","name":"\u4e2d"}""", """{"\u0074oken":"***","name":"\u4e2d"}""")]
    [InlineData("""code=0&session_key=K&x=1""", """code=0&session_key=***&x=1""")]
    [InlineData("""token={"a":"T"}&next=1""", """token=***&next=1""")]
    [InlineData("{\"uid\":\"7\",\"token\":\"T", "{\"uid\":\"7\",\"token\":\"***\"")]
    [InlineData("""{"msg":"a \"quoted\" token=T"}""", """{"msg":"a \"quoted\" token=***"}""")]
    [InlineData("an invalid token, a key of 3 words", "an invalid token, a key of 3 words")]
    [InlineData("""{"id":"x","keyboard":"enter"}""", """{"id":"x","keyboard":"***"}""")]   // names are judged by their words, in doubt masked
    public void The_mask_covers_whole_values_and_leaves_the_rest_as_sent(string answer, string logged)
    {
        Assert.Equal(logged, Credentials.Mask(answer));
    }
}
