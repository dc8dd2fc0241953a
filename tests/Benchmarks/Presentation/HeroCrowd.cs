using Engine;

namespace Benchmarks.Presentation;

/// <summary>
/// Copies of the sample character for the character benchmarks: the model from tools/CharacterMaker
/// in a store of the benchmark's own, the copies on a grid, half of them made to attack again
/// whenever they are back at idle.
/// </summary>
sealed class HeroCrowd : IDisposable
{
    const float Spacing = 1.4f;
    const int PerRow = 10;

    readonly string _root = Directory.CreateTempSubdirectory("ruvo-bench-hero-").FullName;

    public HeroCrowd(int count)
    {
        var folder = Path.Combine(_root, CharacterMaker.Models.Folder);
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(Path.Combine(folder, "hero.glb"), CharacterMaker.Models.Hero());
        File.WriteAllText(Path.Combine(folder, "hero.controller"), CharacterMaker.Models.HeroController);
        Engine.Resources.StoreRoot = _root;
        var model = Engine.Resources.Load("Characters/hero")!;
        var heroes = Enumerable.Range(0, count)
            .Select(i => Engine.Object.Instantiate(model, new Vector3(i % PerRow * Spacing - (PerRow - 1) * Spacing / 2, 0, i / PerRow * Spacing),
                Quaternion.Euler(0, 180, 0)))
            .ToArray();
        Animators = heroes.Select(h => h.GetComponent<Animator>()!).ToArray();
        Skins = heroes.SelectMany(h => h.GetComponentsInChildren<SkinnedMeshRenderer>()).ToArray();
    }

    public Animator[] Animators { get; }
    public SkinnedMeshRenderer[] Skins { get; }

    /// <summary>Every other copy back at idle attacks again ("state" 1; the attack's end behaviour sets 0).</summary>
    public void KeepAttacking()
    {
        for (int i = 0; i < Animators.Length; i += 2)
            if (Animators[i].GetInteger("state") == 0) Animators[i].SetInteger("state", 1);
    }

    public void Dispose()
    {
        Engine.Resources.StoreRoot = "";
        Directory.Delete(_root, true);
    }
}
