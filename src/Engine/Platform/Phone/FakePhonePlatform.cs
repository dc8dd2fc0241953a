namespace Engine;

/// <summary>
/// A phone platform made for tests and the sample: it has the classes it is given (the player
/// class with its current activity from the start), records every call it takes, and answers as
/// scripted per class and method: with a result, with a failure (an answer that throws), or with a
/// message sent back through the <see cref="MessageRouter"/>, delivered at the start of a later
/// frame as the phone's answers are. A method without a scripted answer returns nothing. It counts
/// the references it hands out that are not yet released.
/// </summary>
public sealed class FakePhonePlatform : IPhonePlatform
{
    sealed class FakeClass
    {
        public readonly Dictionary<string, object?> Statics = new();
        public readonly Dictionary<string, Func<PlatformCall, object?>> Answers = new();
    }

    readonly object _gate = new();
    readonly Dictionary<string, FakeClass> _classes = new();
    readonly List<PlatformCall> _calls = new();
    int _open;

    public FakePhonePlatform()
    {
        AddClass(PhonePlatform.PlayerClassName);
        Activity = NewObject(PhonePlatform.PlayerClassName);
    }

    /// <summary>The player class's current activity; null stands for a platform without one.</summary>
    public PlatformObject? Activity
    {
        get
        {
            lock (_gate) return Class(PhonePlatform.PlayerClassName)?.Statics.GetValueOrDefault(PhonePlatform.CurrentActivityField) as PlatformObject;
        }
        set => SetStatic(PhonePlatform.PlayerClassName, PhonePlatform.CurrentActivityField, value);
    }

    /// <summary>Every call taken so far, in order.</summary>
    public IReadOnlyList<PlatformCall> Calls
    {
        get { lock (_gate) return _calls.ToArray(); }
    }

    public void ClearCalls()
    {
        lock (_gate) _calls.Clear();
    }

    /// <summary>References handed out (classes opened, objects read or returned) and not yet released.</summary>
    public int OpenReferences => Volatile.Read(ref _open);

    /// <summary>Makes the class exist; a class that exists stays as it is.</summary>
    public void AddClass(string className)
    {
        lock (_gate)
            if (!_classes.ContainsKey(className)) _classes[className] = new FakeClass();
    }

    public bool HasClass(string className)
    {
        lock (_gate) return _classes.ContainsKey(className);
    }

    /// <summary>An object of the class, for static fields and answers; the fake keeps it, so it needs no release.</summary>
    public PlatformObject NewObject(string className) => new(this, className, false, new object());

    /// <summary>Sets a static field of the class (which then exists).</summary>
    public void SetStatic(string className, string field, object? value)
    {
        lock (_gate)
        {
            AddClass(className);
            _classes[className].Statics[field] = value;
        }
    }

    /// <summary>Scripts the answer to every call of the method (static or on an object of the class, which then exists).</summary>
    public void Answer(string className, string method, Func<PlatformCall, object?> answer)
    {
        ArgumentNullException.ThrowIfNull(answer);
        lock (_gate)
        {
            AddClass(className);
            _classes[className].Answers[method] = answer;
        }
    }

    /// <summary>Scripts the method to send the message (object, answer method, text) back, as the phone would.</summary>
    public void Reply(string className, string method, string objectName, string answerMethod, string text) =>
        Answer(className, method, _ =>
        {
            MessageRouter.Send(objectName, answerMethod, text);
            return null;
        });

    public PlatformObject OpenClass(string className)
    {
        lock (_gate)
        {
            if (!_classes.TryGetValue(className, out var type)) throw new PlatformException($"class {className} not found");
            return Handed(new PlatformObject(this, className, true, type));
        }
    }

    public object? GetStatic(PlatformObject type, string field)
    {
        lock (_gate)
        {
            if (!ClassOf(type).Statics.TryGetValue(field, out var value))
                throw new PlatformException($"{type.ClassName} has no static field {field}");
            return Out(value);
        }
    }

    public object? CallStatic(PlatformObject type, string method, object?[] args) =>
        Run(new PlatformCall(type.ClassName, method, true, (object?[])args.Clone()), ClassOf(type));

    public object? Call(PlatformObject instance, string method, object?[] args)
    {
        FakeClass? type;
        lock (_gate) type = Class(instance.ClassName);
        return Run(new PlatformCall(instance.ClassName, method, false, (object?[])args.Clone()), type);
    }

    public void Release(PlatformObject reference) => Interlocked.Decrement(ref _open);

    /// <summary>Records the call, then runs its answer outside the lock, so an answer may use the fake.</summary>
    object? Run(PlatformCall call, FakeClass? type)
    {
        Func<PlatformCall, object?>? answer;
        lock (_gate)
        {
            _calls.Add(call);
            answer = type?.Answers.GetValueOrDefault(call.Method);
        }
        if (answer is null) return null;
        object? result;
        try { result = answer(call); }
        catch (PlatformException) { throw; }
        catch (Exception e) { throw new PlatformException($"{call.ClassName}.{call.Method} failed: {e.Message}", e); }
        lock (_gate) return Out(result);
    }

    FakeClass? Class(string className) => _classes.GetValueOrDefault(className);

    FakeClass ClassOf(PlatformObject type) =>
        type.Handle as FakeClass ?? throw new PlatformException($"{type.ClassName} is not a class of this platform");

    /// <summary>An object handed out is a new reference of the caller's.</summary>
    object? Out(object? value) =>
        value is PlatformObject known ? Handed(new PlatformObject(this, known.ClassName, known.IsClass, known.Handle)) : value;

    PlatformObject Handed(PlatformObject reference)
    {
        Interlocked.Increment(ref _open);
        return reference;
    }
}
