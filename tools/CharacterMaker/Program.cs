using CharacterMaker;

// Writes the sample's character and weapon: CharacterMaker [game folder] (default "game").
var game = args.Length > 0 ? args[0] : "game";
var folder = Path.Combine(game, Models.Folder);
Directory.CreateDirectory(folder);
File.WriteAllBytes(Path.Combine(folder, "hero.glb"), Models.Hero());
File.WriteAllText(Path.Combine(folder, "hero.controller"), Models.HeroController);
File.WriteAllBytes(Path.Combine(folder, "sword.glb"), Models.Sword());
Console.WriteLine($"Wrote hero.glb, hero.controller and sword.glb to {folder}");
