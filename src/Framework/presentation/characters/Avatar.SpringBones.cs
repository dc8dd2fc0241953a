using Engine;

namespace RuvoFramework;

/// <summary>The body's spring bones and their colliders, switched on and off together.</summary>
public partial class Avatar
{
    public SpringBone[]? bones;
    public SpringBoneCollider[]? boneColliders;
    public bool boneopen;

    /// <summary>Collects the enabled spring bones and colliders below "Main" and switches them off.</summary>
    public void InitSpringBones()
    {
        boneopen = true;
        var main = MainTrans ? MainTrans!.gameObject : null;
        bones = main?.GetComponentsInChildren<SpringBone>().Where(b => b.enabled).ToArray();
        boneColliders = main?.GetComponentsInChildren<SpringBoneCollider>().Where(c => c.enabled).ToArray();
        RefreshBoneState(false);
    }

    /// <summary>Switches every collected spring bone and collider on or off; nothing when already so.</summary>
    public void RefreshBoneState(bool opened)
    {
        if (opened == boneopen) return;
        boneopen = opened;
        foreach (var bone in bones ?? [])
            if (bone) bone.enabled = opened;
        foreach (var collider in boneColliders ?? [])
            if (collider) collider.enabled = opened;
    }
}
