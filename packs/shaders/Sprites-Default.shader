// The sample game's stand-in for the shared shader pack: packs that depend on it find it open.
Shader "Sprites/Default" { }
