using Engine;

namespace Framework.Tests.Presentation;

/// <summary>A character template as the pools hand it out: "Main" with the root bone "Bip001", body slots and a skinned body.</summary>
static class CharacterModel
{
    public static GameObject Make(string name = "hero", params string[] slots)
    {
        var model = new GameObject(name);
        var main = Child(model.transform, "Main", Vector3.zero);
        var bip = Child(main, "Bip001", new Vector3(0, 1, 0));
        Child(main, "Body", Vector3.zero).gameObject.AddComponent<SkinnedMeshRenderer>().sharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        var at = new Dictionary<string, Vector3> { ["Root"] = Vector3.zero, ["Mid"] = new(0, 1, 0), ["Top"] = new(0, 2, 0), ["Weapon"] = new(0.5f, 1, 0) };
        foreach (var slot in slots.Length > 0 ? slots : at.Keys.ToArray())
            Child(slot == "Weapon" ? bip : main, slot, at.GetValueOrDefault(slot, new Vector3(0, 3, 0)));
        return model;
    }

    /// <summary>
    /// <see cref="Make"/> dressed for the looks: a two-material skinned "Armour", a mesh "Cape", a
    /// disabled "Hidden" mesh, and "Sparks" (a particle renderer with a child on layer 3). Every body
    /// material carries a normal map of its own.
    /// </summary>
    public static GameObject Dressed()
    {
        var model = Make();
        var main = model.transform.Find("Main")!;
        WithNormalMap(main.Find("Body")!.GetComponent<SkinnedMeshRenderer>()!.sharedMaterial!);
        Child(main, "Armour", Vector3.zero).gameObject.AddComponent<SkinnedMeshRenderer>().sharedMaterials = [BodyMaterial(), BodyMaterial()];
        Child(main, "Cape", Vector3.zero).gameObject.AddComponent<MeshRenderer>().sharedMaterial = BodyMaterial();
        var hidden = Child(main, "Hidden", Vector3.zero).gameObject.AddComponent<MeshRenderer>();
        hidden.sharedMaterial = BodyMaterial();
        hidden.enabled = false;
        var sparks = Child(main, "Sparks", Vector3.zero);
        sparks.gameObject.AddComponent<ParticleSystemRenderer>();
        Child(sparks, "Glow", Vector3.zero).gameObject.layer = 3;
        return model;
    }

    static Material BodyMaterial() => WithNormalMap(new Material(Shader.Find("Ruvo/Character")!));

    static Material WithNormalMap(Material m)
    {
        m.SetTexture("_BumpMap", new Texture2D(1, 1));
        return m;
    }

    public static Transform Child(Transform parent, string name, Vector3 at)
    {
        var t = new GameObject(name).transform;
        t.SetParent(parent, false);
        t.localPosition = at;
        return t;
    }

    public static void Init(this RuvoFramework.Avatar avatar, GameObject model, float scale = 1f) =>
        avatar.InitCharacter(model, scale, null, null, null, null, null, null, null, null, null, null, null, null);
}
