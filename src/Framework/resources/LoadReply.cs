using Object = Engine.Object;

namespace RuvoFramework;

/// <summary>
/// How one load answers its receiver. A script's receiver keeps the loaders' contract: a load that
/// finds nothing (a missing built-in asset, a pack that does not open or holds no asset) gives no
/// call at all. A native receiver (pools, effects, audio, textures) is answered with nothing
/// instead, so that nothing waiting on it waits for ever. Either way each load answers at most once.
/// </summary>
internal sealed class LoadReply
{
    readonly Action<Object?, Action?>? _receiver;
    readonly bool _answersNothing;
    readonly bool _catchesReceiverFailure;
    bool _answered;

    LoadReply(Action<Object?, Action?>? receiver, bool answersNothing, bool catchesReceiverFailure)
    {
        _receiver = receiver;
        _answersNothing = answersNothing;
        _catchesReceiverFailure = catchesReceiverFailure;
    }

    /// <summary>A script's asset callback of <c>Load</c>: a failing callback is logged, not passed on.</summary>
    public static LoadReply ForScript(Action<Object?>? action) =>
        new(action is null ? null : (asset, _) => action(asset), answersNothing: false, catchesReceiverFailure: true);

    /// <summary>A script's asset-and-release callback of <c>LoadCB</c>: a failing callback goes on to the caller.</summary>
    public static LoadReply ForScript(Action<Object?, Action?>? action) =>
        new(action, answersNothing: false, catchesReceiverFailure: false);

    public static LoadReply ForNative(Action<Object?> action) =>
        new((asset, _) => action(asset), answersNothing: true, catchesReceiverFailure: true);

    public static LoadReply ForNative(Action<Object?, Action?> action) =>
        new(action, answersNothing: true, catchesReceiverFailure: false);

    public void Give(Object? asset, Action? release)
    {
        _answered = true;
        if (_receiver is null)
        {
            // Nobody keeps the asset: a shared pack must not stay open for it.
            release?.Invoke();
            return;
        }
        if (!_catchesReceiverFailure)
        {
            _receiver(asset, release);
            return;
        }
        try
        {
            _receiver(asset, release);
        }
        catch (Exception e)
        {
            DebugLog.LogError(e.Message + "  " + e.StackTrace);
        }
    }

    /// <summary>The load found nothing: a native receiver that has not been answered yet gets nothing.</summary>
    public void Nothing()
    {
        if (_answersNothing && !_answered) Give(null, null);
    }
}
