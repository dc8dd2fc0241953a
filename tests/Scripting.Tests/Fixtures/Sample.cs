/*
 * Supplies native members for scripts to call, read, write and subscribe to, with results simple
 * enough to predict in an assertion. Calculator covers overloads, optional and by-reference
 * parameters, collections, failing getters, an indexer, an event and nested types; Derived and
 * Prop add inheritance. Callbacks goes the other way and calls delegates that a script may have
 * supplied. The static fields and properties belong to the process, not to one LuaEnv, so a change
 * made in one test is still there in the next unless it is put back.
 */
using Engine;

namespace Scripting.Tests.Fixtures;

// Script-facing sample classes: the shapes of member the framework's classes have.

public enum Mode { Idle, Running = 5, Done }

public delegate int Combine(int a, int b);
/// <summary>
/// The ref parameter carries a value in and out while the out parameter only comes back, so a
/// script function behind this delegate has two values to hand back and no return value.
/// </summary>
public delegate void Fill(ref int value, out string label);

public class Calculator
{
    public static int Add(int a, int b) => a + b;
    public static long Echo64(long value) => value;
    public static byte[] EchoBytes(byte[] bytes) => bytes;
    public static string EchoText(string text) => text;
    public static int Length(string text) => text.Length;

    /// <summary>
    /// Each overload returns the name of its own parameter type, so the returned text tells which
    /// one the binder chose. Adding an overload here can change the choice for existing calls.
    /// </summary>
    public static string Kind(int value) => "int";
    public static string Kind(double value) => "double";
    public static string Kind(string value) => "string";
    public static string Kind(bool value) => "bool";
    public static string Kind(Vector3 value) => "Vector3";
    public static string Kind(Calculator value) => "Calculator";
    public static string Kind(Mode value) => "Mode";
    public static string Kind(Action value) => "Action";
    /// <summary>
    /// The catch-all: it accepts any single argument, so "object" means that no more specific
    /// overload was preferred.
    /// </summary>
    public static string Kind(object? value) => "object";
    public static string Kind(int a, int b) => "int,int";

    public static string Data(string text) => "text:" + text;
    /// <summary>
    /// Competes with the string overload for a Lua string, which can stand for text or bytes; the
    /// prefix shows which won. OnlyBytes has no such rival.
    /// </summary>
    public static string Data(byte[] bytes) => "bytes:" + bytes.Length;
    public static string OnlyBytes(byte[] bytes) => "bytes:" + bytes.Length;

    public static string Greet(string name, string greeting = "Hello", Mode mode = Mode.Running) => $"{greeting} {name} {mode}";
    public static int Sum(params int[] values) => values.Sum();
    /// <summary>
    /// Null parts are written as "null" instead of vanishing, so Join("-", 1, null) gives "1-null"
    /// and a lost nil would show.
    /// </summary>
    public static string Join(string separator, params object?[] parts) => string.Join(separator, parts.Select(p => p?.ToString() ?? "null"));
    public static bool TryHalf(int value, out int half)
    {
        // The out value is set even when the result is false: 7 gives half = 3 and false, 8 gives
        // 4 and true.
        half = value / 2;
        return value % 2 == 0;
    }
    public static void Twice(ref int value) => value *= 2;

    public static int Fail(string message) => throw new InvalidOperationException(message);

    /// <summary>
    /// Adds to the underlying number: Running is 5, so the next is 6, Done; Idle gives 1, which has
    /// no named member.
    /// </summary>
    public static Mode NextMode(Mode mode) => mode + 1;
    public static Vector3 Scale(Vector3 v, float f) => v * f;
    public static Calculator? Nothing() => null;

    public static string[] Names() => new[] { "a", "b", "c" };
    public static List<int> Numbers() => new() { 10, 20, 30 };
    /// <summary>
    /// One array instance that native code and scripts both reach, whereas Names and Numbers build
    /// a new collection on each call.
    /// </summary>
    public static int[] SharedArray = { 1, 2, 3 };
    public static int CountOf(string?[] items) => items.Length;
    public static string Describe(string?[] items) => string.Join(",", items.Select(i => i ?? "null"));
    public static string DescribeList(List<int> items) => string.Join(",", items);
    public static int Total(IList<double> items) => (int)items.Sum();

    public static int Counter;
    public const int Limit = 99;
    public static string Version { get; set; } = "1.0";
    public static int BrokenStatic => throw new InvalidOperationException("broken static getter");

    public int Value { get; set; }
    public string Name = "calc";
    public readonly int Fixed = 7;
    public int Broken => throw new InvalidOperationException("broken getter");

    public Calculator() { }
    public Calculator(int value) { Value = value; }
    public Calculator(string name, int value) { Name = name; Value = value; }

    public int Plus(int x) => Value + x;
    public Calculator Self() => this;

    readonly Dictionary<string, int> _cells = new();
    public int this[string key]
    {
        // A missing key reads as -1 rather than throwing; only the key "boom" throws, to give a
        // failing indexer on demand.
        get => key == "boom" ? throw new InvalidOperationException("broken indexer") : _cells.TryGetValue(key, out var v) ? v : -1;
        set => _cells[key] = value;
    }

    public event Action? Changed;
    public void RaiseChanged() => Changed?.Invoke();

    int _secret = 42;
    int Secret() => _secret;

    public class Inner
    {
        public static string Where => "inside";
        public enum Depth { Shallow, Deep }
    }
}

public class Derived : Calculator
{
    public Derived() : base(100) { }
    public string Extra() => "derived";
}

public class Prop : Engine.Object
{
    public Prop(string n) { name = n; }
}

public static class Callbacks
{
    public static readonly List<Action> Listeners = new();
    public static void Add(Action a) => Listeners.Add(a);
    /// <summary>
    /// List.Remove compares delegates for equality, so the delegate passed here must equal the one
    /// given to Add; false means that none matched.
    /// </summary>
    public static bool Remove(Action a) => Listeners.Remove(a);
    /// <summary>
    /// Walks a copy, so a listener may add or remove listeners while it runs without breaking the
    /// loop.
    /// </summary>
    public static void RaiseAll() { foreach (var l in Listeners.ToArray()) l(); }

    public static int CallBack(Func<int, int> f, int x) => f(x);
    public static string CallText(Func<string, string> f, string s) => f(s);
    public static int CallCombine(Combine c) => c(3, 4);
    public static void CallAction(Action a) => a();
    public static object? Hold;
    public static byte[] CallBytes(Func<byte[], byte[]> f, byte[] b) => f(b);

    // Counts how many threads are inside a script call at once.
    static int _inside;
    public static int MostInside;
    public static void Enter()
    {
        var n = Interlocked.Increment(ref _inside);
        if (n > MostInside) MostInside = n;
        // Keeps the thread inside for a moment so that overlapping calls can meet. If calls are
        // let in one at a time, n is 1 each time and MostInside never passes 1.
        Thread.SpinWait(200);
        Interlocked.Decrement(ref _inside);
    }
}
