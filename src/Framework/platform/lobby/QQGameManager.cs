using System.Globalization;
using System.Text.Json;
using Engine;
using QQGameMsg;

namespace RuvoFramework;

/// <summary>
/// The desktop game lobby (QQ Game), which starts the game with the arguments "id", "key",
/// "pfkey" and "port" on its command line. <see cref="Init"/> reads them and opens a websocket link
/// to the lobby's local service (<see cref="WsHandler"/>); the lobby's JSON commands hide, restore
/// and raise the window and call the scripts' payment and VIP callbacks; the game sends its payment,
/// VIP and exit commands. The key and pfkey are credentials: no log line carries them, nor the
/// arguments handed to the companion program.
/// </summary>
public class QQGameManager : SingletonComponent<QQGameManager>
{
    public const int SW_HIDE = DesktopShell.SW_HIDE;
    public const int SW_RESTORE = DesktopShell.SW_RESTORE;

    // The lobby's service listens on this machine.
    const string LinkHost = "127.0.0.1";
    const string CompanionProgram = "qqdemo.exe";
    const string GameExit = "{\"cmd\":\"game_exit\"}";

    /// <summary>The longest part of a lobby message a log line shows.</summary>
    internal const int LoggedPrefix = 200;

    /// <summary>Argument names whose values are never logged, whatever their case.</summary>
    static readonly string[] CredentialArguments = { "key", "pfkey" };

    public string appid = ServiceKeys.QQGameAppId;
    public string openID = "";
    public string openKey = "";
    public string pfKey = "";
    public string port = "8080";
    public string[] envArguments = [];

    public Action<string>? PayCallback;
    public Action<string>? VipCallback;

    internal nint window;
    internal WsHandler? wsHandler;

    /// <summary>
    /// Reads the arguments and opens the link; a link of an earlier call is closed first. It goes on
    /// when lobby values are missing (the application has then been asked to quit), but a port that
    /// is not a port number opens no link.
    /// </summary>
    public void Init()
    {
        Engine.Debug.Log("QQGameManager Init");
        ParseArguments();
        wsHandler?.Shutdown();
        wsHandler = null;
        if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out var number) || number is < 1 or > 65535)
        {
            Engine.Debug.LogError($"QQGameManager: the lobby's port \"{port}\" is not a port number (1 to 65535): no link to the lobby");
            return;
        }
        wsHandler = new WsHandler($"ws://{LinkHost}:{number}/websocket/{Uri.EscapeDataString(openID)}");
    }

    public bool ShowGameWindow(bool flag) => ShowWindow(window, flag ? SW_RESTORE : SW_HIDE);

    public static bool ShowWindow(nint hwnd, int nCmdShow) => DesktopShell.Backend.ShowWindow(hwnd, nCmdShow);

    /// <summary>One command of the lobby; a message that is not a JSON object is logged and skipped.</summary>
    public void OnMessageReceived(string message)
    {
        Engine.Debug.Log("qqgame OnMessageReceived:" + Logged(message));
        string? command, show;
        try
        {
            using var json = JsonDocument.Parse(message ?? "");
            var root = json.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                Engine.Debug.LogError($"qqgame: a lobby message that is a JSON {root.ValueKind}, not an object, was skipped");
                return;
            }
            if (!root.TryGetProperty("cmd", out var cmd)) return;
            command = Text(cmd);
            show = root.TryGetProperty("show", out var shown) ? Text(shown) : null;
        }
        catch (JsonException e)
        {
            // The parser's message quotes the text, which may hold the lobby's keys: only the place is logged.
            Engine.Debug.LogError($"qqgame: a lobby message that is not JSON was skipped (line {e.LineNumber}, byte {e.BytePositionInLine})");
            return;
        }
        switch (command)
        {
            case "boss_key":
                if (show is null) Engine.Debug.LogError("qqgame: a boss_key command without its \"show\" value was skipped");
                else ShowGameWindow(show != "0");
                break;
            case "bring_to_top":
                ShowGameWindow(true);
                break;
            case "web_close":
                // The lobby's web page closed; the game has nothing to do.
                break;
            case "pay_close":
                PayCallback?.Invoke("2");
                break;
            case "buy_vip_close":
                VipCallback?.Invoke("2");
                break;
        }
    }

    public void Pay(string? param) => SendWs("{\"cmd\":\"pay\", \"param\":\"" + UrlEscaping.Escape(param) + "\"}");

    public void BuyVip(string? param) => SendWs("{\"cmd\":\"buy_vip\",\"param\":\"" + UrlEscaping.Escape(param) + "\"}");

    /// <summary>Dropped while there is no open link.</summary>
    public void SendWs(string? msg)
    {
        Engine.Debug.Log("qqgame ws msg:" + Logged(msg));
        if (msg is not null) wsHandler?.Send(msg);
    }

    /// <summary>
    /// Starts the lobby's companion program (<paramref name="start_path"/>, else the one in the
    /// current folder) with the game's own arguments after the program path, each as one argument.
    /// </summary>
    public void StartOhterProcess(string? start_path)
    {
        var path = string.IsNullOrEmpty(start_path) ? Path.Join(Directory.GetCurrentDirectory(), CompanionProgram) : start_path;
        Engine.Debug.Log("启动应用地址" + path);
        DesktopShell.Backend.StartProcess(path, envArguments.Skip(1).ToArray());
    }

    /// <summary>Tells the lobby the game ends and closes the link (the exit command leaves first, within the link's goodbye limit).</summary>
    public void Close()
    {
        if (wsHandler is not null)
        {
            SendWs(GameExit);
            wsHandler.Shutdown();
            wsHandler = null;
        }
        PayCallback = null;
        VipCallback = null;
    }

    protected override void OnDestroy() => Close();

    /// <summary>
    /// The program path, then the program's name=value arguments. Each is logged (a credential's
    /// value left out); "id", "key", "pfkey" and "port" set their fields, a later one winning; an
    /// argument that is not exactly a name, "=" and a value is skipped. Without all three lobby
    /// values the application is asked to quit.
    /// </summary>
    void ParseArguments()
    {
        envArguments = [Environment.GetCommandLineArgs()[0], .. LaunchSettings.Arguments];
        foreach (var argument in envArguments)
        {
            Engine.Debug.Log("大厅参数：" + Shown(argument));
            var parts = argument.Split('=');
            if (parts.Length != 2) continue;
            switch (parts[0])
            {
                case "id": openID = parts[1]; break;
                case "key": openKey = parts[1]; break;
                case "pfkey": pfKey = parts[1]; break;
                case "port": port = parts[1]; break;
            }
        }
        if (openID.Length == 0 || openKey.Length == 0 || pfKey.Length == 0)
        {
            Engine.Debug.LogError("大厅命令行参数缺失 (id, key, pfkey)：测试时请把本程序放进大厅的小游戏目录，替换其他游戏的启动进程，再从大厅启动");
            Application.Quit();
            return;
        }
        window = DesktopShell.Backend.GetForegroundWindow();
    }

    /// <summary>A lobby message as logged: masked, and a long one cut to its start and its length.</summary>
    static string Logged(string? message)
    {
        if (message is null || message.Length <= LoggedPrefix) return Credentials.Mask(message);
        int cut = char.IsHighSurrogate(message[LoggedPrefix - 1]) ? LoggedPrefix - 1 : LoggedPrefix;
        return Credentials.Mask(message[..cut]) + $"... ({message.Length} characters)";
    }

    /// <summary>The argument as logged: the value of a credential left out, the name decided before the first "=".</summary>
    static string Shown(string argument)
    {
        int cut = argument.IndexOf('=');
        return cut >= 0 && CredentialArguments.Contains(argument[..cut], StringComparer.OrdinalIgnoreCase)
            ? argument[..(cut + 1)] + Credentials.Masked
            : argument;
    }

    /// <summary>A JSON value as text: a string as it reads, null as none, anything else as written.</summary>
    static string? Text(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString(),
        JsonValueKind.Null => null,
        _ => value.GetRawText(),
    };
}
