using System.Globalization;
using System.Net;
using Engine;

namespace RuvoFramework;

/// <summary>
/// Turns records into <see cref="LogRecord"/>s enriched with device and player facts on a worker
/// thread. Nothing sends them: they go to <see cref="RecordSink"/> when one is set.
/// </summary>
public class NetLogOutput : ThreadedLogOutput
{
    const string PlayerQuery = " if(PlayerData) then return PlayerData.id,PlayerData.playerName else return nil end";

    public class DeviceBasicInfo
    {
        public string deviceName = "", osVersion = "", packageName = "", packageVersion = "", ip = "";
    }

    public class PlayerInfo
    {
        public string ID = "", name = "";
    }

    public class LogRecord
    {
        public string ID = "", name = "", recordTime = "", deviceName = "", osVersion = "",
            packageName = "", packageVersion = "", ip = "", log = "", track = "";
    }

    readonly Func<string, object?[]?> _runScript;
    PlayerInfo? _player;

    /// <summary>How the parameterless constructor's outputs run their script queries; the start-up sets it to the Lua host's DoString.</summary>
    internal static Func<string, object?[]?> HostScript = _ => throw new InvalidOperationException("No Lua host has started");

    /// <summary>Runs its script queries through the Lua host (<see cref="HostScript"/>, read at each query).</summary>
    public NetLogOutput() : this(s => HostScript(s)) { }

    /// <summary>Made with the way to run a script text and read its results (the Lua host's DoString).</summary>
    public NetLogOutput(Func<string, object?[]?> runScript) : base("NetLogOutput")
    {
        _runScript = runScript ?? throw new ArgumentNullException(nameof(runScript));
        deviceInfo = new DeviceBasicInfo
        {
            deviceName = SystemInfo.deviceName,
            osVersion = SystemInfo.operatingSystem,
            packageName = Application.identifier,
            packageVersion = Application.version,
            ip = LocalAddress(),
        };
        StartWorker();
    }

    public DeviceBasicInfo deviceInfo { get; }

    /// <summary>The player facts, once a record found them.</summary>
    public PlayerInfo? playerInfo => _player;

    /// <summary>Receives every record made, on the worker thread.</summary>
    public Action<LogRecord>? RecordSink;

    protected override LogLevel Threshold => LogManager.Instance.netOutputLogLevel;

    /// <summary>Records wait for the scripts to know the player; until then each one asks again and is dropped.</summary>
    protected override bool Accept(LogManager.LogData data)
    {
        if (_player is not null) return true;
        var results = _runScript(PlayerQuery);
        if (results is null || results.Length == 0 || results[0] is null) return false;
        _player = new PlayerInfo
        {
            ID = Text(results[0]),
            name = results.Length > 1 ? Text(results[1]) : "",
        };
        return true;
    }

    protected override void Handle(LogManager.LogData data)
    {
        var player = _player!;
        var record = new LogRecord
        {
            ID = player.ID,
            name = player.name,
            recordTime = WallClock.Now.ToString(CultureInfo.CurrentCulture),
            deviceName = deviceInfo.deviceName,
            osVersion = deviceInfo.osVersion,
            packageName = deviceInfo.packageName,
            packageVersion = deviceInfo.packageVersion,
            ip = deviceInfo.ip,
            log = data.Log,
            track = data.Track,
        };
        RecordSink?.Invoke(record);
    }

    static string Text(object? value) => Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";

    static string LocalAddress()
    {
        try
        {
            var addresses = Dns.GetHostAddresses(Dns.GetHostName());
            return addresses.Length > 0 ? addresses[^1].ToString() : "Can't get IP";
        }
        catch (System.Net.Sockets.SocketException)
        {
            return "Can't get IP";
        }
    }
}
