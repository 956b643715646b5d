using System.Globalization;
using System.Reflection;
using System.Runtime.CompilerServices;
using GolemRail.Engine.Core;

namespace GolemRail.Engine.Content;

/// <summary>
/// An event a designer wires in content: a list of bindings, each calling a public method of a component on a
/// target object (with at most one argument), plus listeners that code adds at run time.
/// </summary>
/// <remarks>
/// Main thread only. <see cref="Invoke"/> runs the bindings in order, then the listeners; a binding whose target
/// was destroyed is skipped, and an exception inside one call is logged and the next still runs. Each binding
/// resolves its method on first use (or when its copy is instantiated) and keeps a delegate, so invoking allocates nothing. Instantiating a
/// template copies the bindings (targets inside the template point into the copy) and drops the listeners.
/// </remarks>
public sealed class GameEvent : IPreparedCopy
{
    private List<EventBinding>? _bindings = new();

    [RuntimeOnly] private Action[]? _listeners;

    /// <summary>The bindings from content, in call order.</summary>
    public IReadOnlyList<EventBinding> Bindings => _bindings ??= new List<EventBinding>();

    /// <summary>Appends a binding, called after the existing ones; it binds on first invoke. Throws on null.</summary>
    public void AddBinding(EventBinding binding)
    {
        ArgumentNullException.ThrowIfNull(binding);
        (_bindings ??= new List<EventBinding>()).Add(binding);
    }

    /// <summary>Drops every binding from content; listeners stay.</summary>
    public void RemoveAllBindings() => _bindings?.Clear();

    /// <summary>Adds a run-time listener, called after the bindings. Listeners are never copied by instantiation.</summary>
    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var old = _listeners ?? [];
        var next = new Action[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = listener;
        // A new array per change: an Invoke in progress keeps iterating the array it started with.
        _listeners = next;
    }

    /// <summary>Removes the last registration of <paramref name="listener"/>, if any.</summary>
    public void RemoveListener(Action listener)
    {
        var old = _listeners;
        if (old is null) return;
        int at = Array.LastIndexOf(old, listener);
        if (at < 0) return;
        if (old.Length == 1)
        {
            _listeners = null;
            return;
        }

        var next = new Action[old.Length - 1];
        Array.Copy(old, 0, next, 0, at);
        Array.Copy(old, at + 1, next, at, old.Length - at - 1);
        _listeners = next;
    }

    /// <summary>Drops every run-time listener; bindings stay.</summary>
    public void RemoveAllListeners() => _listeners = null;

    /// <summary>Number of run-time listeners registered now.</summary>
    public int ListenerCount => _listeners?.Length ?? 0;

    /// <summary>
    /// Binds every binding that can be bound now, so that the first <see cref="Invoke"/> in play allocates nothing.
    /// Silent: a binding that cannot be bound yet is left for <see cref="Invoke"/>, which reports it as before.
    /// </summary>
    public void Prepare()
    {
        var bindings = _bindings;
        if (bindings is null) return;
        for (int i = 0; i < bindings.Count; i++) bindings[i].Prepare();
    }

    // An instantiated copy binds its calls at once: the first hit, death or button press in play then costs nothing.
    void IPreparedCopy.PrepareCopy() => Prepare();

    /// <summary>Calls every binding, then every run-time listener.</summary>
    public void Invoke()
    {
        var bindings = _bindings;
        if (bindings is not null)
        {
            for (int i = 0; i < bindings.Count; i++) bindings[i].Invoke();
        }

        var listeners = _listeners;
        if (listeners is null) return;
        for (int i = 0; i < listeners.Length; i++)
        {
            try
            {
                listeners[i]();
            }
            catch (Exception e)
            {
                Log.Exception(e, "Event listener failed");
            }
        }
    }
}

/// <summary>
/// One call of a <see cref="GameEvent"/>: the public instance method <see cref="call"/> of the first component
/// whose class (or a base class) is named <see cref="component"/> on <see cref="target"/>, with
/// <see cref="argument"/> when the method takes one (a float, int, string, bool or enum).
/// </summary>
public sealed class EventBinding
{
    /// <summary>
    /// The object whose component is called; a destroyed or missing target makes the binding a skipped no-op.
    /// </summary>
    public SceneObject? target;

    /// <summary>Class name (or a base class name) of the component to call on <see cref="target"/>.</summary>
    public string component = "";

    /// <summary>
    /// Name of the public instance method to call, taking no parameter or one matching <see cref="argument"/>.
    /// </summary>
    public string call = "";

    /// <summary>The argument, already of the method's parameter type; null for a method without parameters.</summary>
    public object? argument;

    [RuntimeOnly] private Component? _boundComponent;
    [RuntimeOnly] private SceneObject? _boundTarget;
    [RuntimeOnly] private Action? _bound;

    /// <summary>An empty binding, filled in by the content reader.</summary>
    public EventBinding()
    {
    }

    /// <summary>A binding built in code; it resolves the method on first use and logs when none matches.</summary>
    public EventBinding(SceneObject? target, string component, string call, object? argument = null)
    {
        this.target = target;
        this.component = component;
        this.call = call;
        this.argument = argument;
    }

    /// <summary>Runs the call; skipped when the target is gone, logged when it cannot be bound or throws.</summary>
    public void Invoke()
    {
        var t = target;
        if (!EngineObject.Exists(t)) return;
        if (!IsBoundTo(t) && !Bind(t, report: true)) return;

        try
        {
            _bound!();
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Event call {component}.{call} on '{t.Name}' failed");
        }
    }

    /// <summary>Binds the call now if it can be (see <see cref="GameEvent.Prepare"/>); reports nothing.</summary>
    public void Prepare()
    {
        var t = target;
        if (EngineObject.Exists(t) && !IsBoundTo(t)) Bind(t, report: false);
    }

    private bool IsBoundTo(SceneObject t) =>
        _bound is not null && EngineObject.Exists(_boundComponent) && ReferenceEquals(_boundTarget, t) && _boundComponent.SceneObjectOrNull == t;

    private bool Bind(SceneObject t, bool report)
    {
        _bound = null;
        _boundComponent = null;
        _boundTarget = null;
        var c = ObjectPaths.FindComponentNamed(t, component);
        if (c is null)
        {
            if (report) Log.Error($"Event call {component}.{call}: '{t.Name}' has no component '{component}'");
            return false;
        }

        if (!TryFindMethodCached(c.GetType(), call, argument, out var found, out var error))
        {
            if (report) Log.Error($"Event call {component}.{call} on '{t.Name}': {error}");
            return false;
        }

        _bound = found.CallMaker is null
            ? found.Method.CreateDelegate<Action>(c)
            : found.CallMaker(c, found.Method, found.Converted);
        _boundComponent = c;
        _boundTarget = t;
        return true;
    }

    // Method lookups by component type, method name and argument: every level copies the same bindings, and the
    // reflection of a lookup costs far more than the delegate it ends in. A method with a parameter keeps the call
    // maker for its parameter type, so that a binding does not make it again. Shared by all worlds, hence the lock.
    // The key has its own comparer: a tuple key's default comparer is made by reflection, and its code compiled, at
    // the first lookup of a process, which is the first level's assembly.
    private static readonly Dictionary<MethodKey, FoundMethod> Methods = new(MethodKeyComparer.Instance);
    private static readonly Lock MethodsGate = new();

    private readonly record struct MethodKey(Type Type, string Name, object? Argument);

    private sealed class MethodKeyComparer : IEqualityComparer<MethodKey>
    {
        public static readonly MethodKeyComparer Instance = new();

        public bool Equals(MethodKey a, MethodKey b) =>
            ReferenceEquals(a.Type, b.Type) && string.Equals(a.Name, b.Name, StringComparison.Ordinal) && Equals(a.Argument, b.Argument);

        public int GetHashCode(MethodKey k) =>
            ((RuntimeHelpers.GetHashCode(k.Type) * 31) + k.Name.GetHashCode(StringComparison.Ordinal)) * 31 + (k.Argument?.GetHashCode() ?? 0);
    }

    /// <summary>Makes the call of a method with one parameter, its argument already converted to the parameter's type.</summary>
    private delegate Action CallMaker(Component component, MethodInfo method, object? argument);

    private readonly record struct FoundMethod(MethodInfo Method, object? Converted, CallMaker? CallMaker);

    private static bool TryFindMethodCached(Type componentType, string name, object? argument, out FoundMethod found, out string error)
    {
        var key = new MethodKey(componentType, name, argument);
        lock (MethodsGate)
        {
            if (Methods.TryGetValue(key, out found))
            {
                error = "";
                return true;
            }
        }

        if (!TryFindMethod(componentType, name, argument, out var method, out var converted, out error))
        {
            found = default;
            return false;
        }

        var parameters = method.GetParameters();
        found = new FoundMethod(method, converted, parameters.Length == 0 ? null : CallMakerFor(parameters[0].ParameterType));
        lock (MethodsGate) Methods[key] = found;
        return true;
    }

    // The parameter types content arguments convert to are named here, so that their call makers are compiled with
    // the game; only an enum parameter makes its generic call maker at run time, once per enum type.
    private static CallMaker CallMakerFor(Type parameterType)
    {
        if (parameterType == typeof(float)) return MakeCall<float>;
        if (parameterType == typeof(int)) return MakeCall<int>;
        if (parameterType == typeof(bool)) return MakeCall<bool>;
        if (parameterType == typeof(string)) return MakeCall<string>;
        return MakeCallMethod.MakeGenericMethod(parameterType).CreateDelegate<CallMaker>();
    }

    private static readonly MethodInfo MakeCallMethod = typeof(EventBinding).GetMethod(nameof(MakeCall), BindingFlags.NonPublic | BindingFlags.Static)!;

    private static Action MakeCall<T>(Component c, MethodInfo method, object? argument)
    {
        var d = method.CreateDelegate<Action<T>>(c);
        T value = (T)argument!;
        return () => d(value);
    }

    /// <summary>
    /// The public instance method <paramref name="name"/> of <paramref name="componentType"/> that returns nothing
    /// and takes no parameter (when <paramref name="argument"/> is null) or one parameter the argument converts to.
    /// </summary>
    internal static bool TryFindMethod(Type componentType, string name, object? argument, out MethodInfo method, out object? converted, out string error)
    {
        method = null!;
        converted = null;
        error = "";
        var candidates = new List<MethodInfo>();
        // By name: reading every public method of the class would make an object for each of them.
        foreach (var member in componentType.GetMember(name, MemberTypes.Method, BindingFlags.Public | BindingFlags.Instance))
            if (member is MethodInfo m && !m.IsSpecialName && !m.IsGenericMethodDefinition) candidates.Add(m);
        if (candidates.Count == 0)
        {
            error = $"{componentType.Name} has no public method '{name}'";
            return false;
        }

        if (argument is null)
        {
            foreach (var m in candidates)
            {
                if (m.GetParameters().Length == 0 && m.ReturnType == typeof(void))
                {
                    method = m;
                    return true;
                }
            }

            error = candidates.Exists(m => m.GetParameters().Length == 0)
                ? $"{componentType.Name}.{name} returns a value; an event calls methods that return nothing"
                : $"{componentType.Name}.{name} takes a parameter: give it an \"arg\"";
            return false;
        }

        // Prefer the overload whose parameter type is exactly the argument's, then any it converts to.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var m in candidates)
            {
                var ps = m.GetParameters();
                if (ps.Length != 1 || m.ReturnType != typeof(void)) continue;
                var pt = ps[0].ParameterType;
                if (pass == 0 && pt != argument.GetType()) continue;
                if (TryConvert(argument, pt, out converted))
                {
                    method = m;
                    return true;
                }
            }
        }

        var takes = candidates.Where(m => m.ReturnType == typeof(void) && m.GetParameters().Length == 1)
            .Select(m => m.GetParameters()[0].ParameterType.Name).ToList();
        error = takes.Count == 0
            ? $"{componentType.Name}.{name} takes no single float, int, string, bool or enum parameter, so it cannot take {Describe(argument)}"
            : $"{componentType.Name}.{name} takes {string.Join(" or ", takes.Select(t => "a " + t))}, and {Describe(argument)} is not one";
        return false;
    }

    private static bool TryConvert(object argument, Type to, out object? result)
    {
        result = null;
        switch (argument)
        {
            case bool b when to == typeof(bool):
                result = b;
                return true;
            case string s when to == typeof(string):
                result = s;
                return true;
            case string s when to.IsEnum:
                if (!ValueReader.TryParseEnumName(to, s, to.IsDefined(typeof(FlagsAttribute), false), out var named)) return false;
                result = named;
                return true;
            case Enum e when e.GetType() == to:
                result = e;
                return true;
        }

        if (argument is not (float or double or int or long)) return false;
        double d = Convert.ToDouble(argument, CultureInfo.InvariantCulture);
        if (to == typeof(float))
        {
            result = (float)d;
            return float.IsFinite((float)d);
        }

        bool integral = argument is int or long || d == Math.Floor(d);
        if (to == typeof(int) && integral && d >= int.MinValue && d <= int.MaxValue)
        {
            result = Convert.ToInt32(argument, CultureInfo.InvariantCulture);
            return true;
        }

        if (to.IsEnum && integral)
        {
            var value = Enum.ToObject(to, Convert.ToInt64(argument, CultureInfo.InvariantCulture));
            if (!to.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(to, value)) return false;
            result = value;
            return true;
        }

        return false;
    }

    private static string Describe(object argument) => argument switch
    {
        string s => $"the string \"{s}\"",
        bool b => b ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => argument.ToString() ?? "",
    };

    /// <summary>Target, component, method and argument, for logs.</summary>
    public override string ToString() => $"{(target is null ? "(none)" : target.Name)}: {component}.{call}({(argument is null ? "" : Describe(argument))})";
}
