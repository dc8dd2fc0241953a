using Engine;
using UI;

namespace RuvoFramework;

/// <summary>
/// One path of the texture cache: the shared wrapper once loaded, the requests waiting for the
/// load, and how many wrappers are handed out.
/// </summary>
public class TextureContainer
{
    public string path;
    public NTexture? ntexture;

    /// <summary>Release action of the loader (closes a downloaded pack with its objects); runs once at destruction.</summary>
    public Action? deadCallback;

    public int refCount;

    /// <summary>Local wall-clock time at which the count last dropped to zero.</summary>
    public DateTime lastUseTime;

    public TextureAsker? firstAsker;

    /// <summary>Requests after the first, in arrival order; made when first needed.</summary>
    public LinkedList<TextureAsker>? asker;

    public TextureContainer(string path) => this.path = path;

    /// <summary>Answers at once when loaded (one more in use), else queues the request for the load.</summary>
    public void createOrQueue(ResourceMgr.LoadCompleteCallback successCallback, ResourceMgr.LoadErrorCallback errorCallback)
    {
        if (ntexture is not null)
        {
            // Counted before the answer, so a texture given back from inside it is not a return too many.
            refCount++;
            successCallback(ntexture);
            return;
        }
        var request = new TextureAsker(successCallback, errorCallback);
        if (firstAsker is null) firstAsker = request;
        else (asker ??= new LinkedList<TextureAsker>()).AddLast(request);
    }

    /// <summary>The load's result: every waiting request is answered in arrival order, with the texture or with "fail".</summary>
    public void setTexture(NTexture? texture)
    {
        if (ntexture is not null)
        {
            Engine.Debug.LogError(string.Format("重复设置texture: {0}", path));
            return;
        }
        if (texture is not null)
        {
            if (texture.poolContainer is not null)
            {
                Engine.Debug.LogError(string.Format("同一个texture被设置给了多个container: {0}", path));
                return;
            }
            ntexture = texture;
            texture.poolContainer = this;
        }
        else
        {
            Engine.Debug.LogError(string.Format("需要的texture不存在: {0}", path));
        }

        foreach (var request in TakeAskers())
        {
            refCount++;
            if (texture is not null) request.give(texture);
            else request.error("fail");
        }
    }

    /// <summary>The waiting requests in arrival order; the container forgets them first, so a request made from an answer queues anew.</summary>
    List<TextureAsker> TakeAskers()
    {
        var waiting = new List<TextureAsker>();
        if (firstAsker is not null) waiting.Add(firstAsker);
        if (asker is not null) waiting.AddRange(asker);
        firstAsker = null;
        asker = null;
        return waiting;
    }

    /// <summary>One wrapper given back; true when none is in use any more (also for a return too many, which is reported).</summary>
    public bool reduceRefCount()
    {
        if (refCount == 0)
        {
            Engine.Debug.LogError(string.Format("竟然有texture被重复回池了: {0}", path));
            return true;
        }
        refCount--;
        if (refCount > 0) return false;
        lastUseTime = WallClock.Now;
        return true;
    }

    /// <summary>Releases the texture as its wrapper says and runs the release action once.</summary>
    public void destroy()
    {
        if (ntexture is not null)
        {
            ntexture.Unload();
            ntexture = null;
        }
        var release = deadCallback;
        deadCallback = null;
        release?.Invoke();
    }

    /// <summary>One request waiting for the load.</summary>
    public class TextureAsker
    {
        public ResourceMgr.LoadCompleteCallback successCallback;
        public ResourceMgr.LoadErrorCallback errorCallback;

        public TextureAsker(ResourceMgr.LoadCompleteCallback successCallback, ResourceMgr.LoadErrorCallback errorCallback)
        {
            this.successCallback = successCallback;
            this.errorCallback = errorCallback;
        }

        public void give(NTexture nTexture) => successCallback(nTexture);

        public void error(string err) => errorCallback(err);
    }
}
