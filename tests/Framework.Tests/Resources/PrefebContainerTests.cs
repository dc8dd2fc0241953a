/*
 * Tests PrefebContainer, which collects requests for copies of one template until that template
 * arrives. createOrQueue records a request with its position, rotation, parent and receiver.
 * setPrefeb then makes one copy per request and hands it to the receiver along with the template
 * and the release action. Receiver builds callbacks that append to _served, from which the tests
 * read who was served, in what order and with what.
 */
using Engine;
using RuvoFramework;
using Object = Engine.Object;

namespace Framework.Tests.ResourceLoading;

public class PrefebContainerTests : ResourceTestBase
{
    readonly Transform _default;
    readonly Template _template = Template.Empty("Rock");
    readonly List<(int Request, Object Template, GameObject Copy, Action? Release)> _served = new();

    public PrefebContainerTests() => _default = new GameObject("Default").transform;

    /// <summary>
    /// The request number is fixed when the callback is built, so the order of entries in _served
    /// is the order of serving.
    /// </summary>
    Action<Object, GameObject, Action?> Receiver(int request) => (t, go, r) => _served.Add((request, t, go, r));

    [Fact]
    public void One_request_gets_one_copy_without_a_list_of_later_requests()
    {
        var container = new PrefebContainer("Map/rock", _default);
        container.createOrQueue(new Vector3(1, 2, 3), Quaternion.Euler(0, 90, 0), null, Receiver(1));
        // The first request sits in firstAsker, and the list is made for later ones, so it is
        // still null here.
        Assert.Null(container.askerList);
        container.setPrefeb(_template, null);

        var (_, template, copy, release) = Assert.Single(_served);
        Assert.Same(_template, template);
        Assert.Null(release);
        Assert.Equal("Rock(Clone)", copy.name);
        Assert.Equal(new Vector3(1, 2, 3), copy.transform.position);
        Assert.True(copy.transform.rotation == Quaternion.Euler(0, 90, 0));
        Assert.Null(container.firstAsker);
    }

    [Fact]
    public void Copies_go_under_their_parent_or_the_default_one_in_request_order_with_one_template_and_release()
    {
        var p1 = new GameObject("P1").transform;
        var p3 = new GameObject("P3").transform;
        var container = new PrefebContainer("Map/rock", _default);
        container.createOrQueue(Vector3.zero, Quaternion.identity, p1, Receiver(1));
        container.createOrQueue(Vector3.zero, Quaternion.identity, null, Receiver(2));
        container.createOrQueue(Vector3.zero, Quaternion.identity, p3, Receiver(3));
        // The parent is destroyed between queuing and serving, so the third copy falls back to the
        // default parent, just like the second, which named none.
        Object.DestroyImmediate(p3.gameObject);
        Action release = () => { };

        container.setPrefeb(_template, release);

        Assert.Equal(new[] { 1, 2, 3 }, _served.Select(s => s.Request));
        Assert.Equal(new[] { p1, _default, _default }, _served.Select(s => s.Copy.transform.parent));
        Assert.All(_served, s => Assert.Same(_template, s.Template));
        Assert.All(_served, s => Assert.Same(release, s.Release));
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_others_are_still_served()
    {
        var container = new PrefebContainer("Map/rock", _default);
        // First in line, so the two receivers behind it show that the exception does not end the
        // serving.
        container.createOrQueue(Vector3.zero, Quaternion.identity, null, (_, _, _) => throw new InvalidOperationException("receiver failed"));
        container.createOrQueue(Vector3.zero, Quaternion.identity, null, Receiver(2));
        container.createOrQueue(Vector3.zero, Quaternion.identity, null, Receiver(3));
        container.setPrefeb(_template, null);

        Assert.Equal(new[] { 2, 3 }, _served.Select(s => s.Request));
        Assert.Contains(Errors, e => e.StartsWith("从池里获取对象cb报错: ") && e.Contains("receiver failed"));
    }

    [Fact]
    public void A_request_queued_while_the_queue_is_served_is_served_too()
    {
        var container = new PrefebContainer("Map/rock", _default);
        container.createOrQueue(Vector3.zero, Quaternion.identity, null, (t, go, r) =>
        {
            _served.Add((1, t, go, r));
            // Queued from inside setPrefeb while request 2 is still waiting, so it joins behind it
            // and the order is 1, 2, 3. Afterwards both places for waiting requests are empty
            // again.
            container.createOrQueue(Vector3.one, Quaternion.identity, null, Receiver(3));
        });
        container.createOrQueue(Vector3.zero, Quaternion.identity, null, Receiver(2));
        container.setPrefeb(_template, null);

        Assert.Equal(new[] { 1, 2, 3 }, _served.Select(s => s.Request));
        Assert.Equal(Vector3.one, _served[2].Copy.transform.position);
        Assert.Null(container.firstAsker);
        Assert.Null(container.askerList);
    }
}
