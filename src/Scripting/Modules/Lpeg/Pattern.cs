namespace Scripting.Modules.Lpeg;

/// <summary>What a pattern userdata carries: its tree, and its code once it has been matched.</summary>
sealed class Pattern(Node tree)
{
    public readonly Node Tree = tree;
    Program? program;

    public Program Program => program ??= Compiler.Compile(Tree);
}
