using System.Reflection;
using System.Runtime.CompilerServices;
using Turncoat.Engine.Scenes;

namespace Turncoat.Engine.Ui;

/// <summary>
/// The operations bound to a control's event. Cloning a template copies the list and rebinds every
/// operation that points into the cloned tree, lambdas included: a button in a clone calls the clone's
/// behaviour, never the template's.
/// </summary>
public abstract class UiEventBase : ICloneRemappable
{
    private protected List<Delegate> Listeners = [];

    public int Count => Listeners.Count;

    public void Clear() => Listeners.Clear();

    private protected void AddListener(Delegate d)
    {
        ArgumentNullException.ThrowIfNull(d);
        Listeners.Add(d);
    }

    private protected bool RemoveListener(Delegate d)
    {
        int i = Listeners.FindLastIndex(x => x.Equals(d));
        if (i < 0) return false;
        Listeners.RemoveAt(i);
        return true;
    }

    object ICloneRemappable.CloneRemapped(CloneMap map)
    {
        var copy = (UiEventBase)MemberwiseClone();
        copy.Listeners = new List<Delegate>(Listeners.Count);
        foreach (var d in Listeners) copy.Listeners.Add(DelegateRemapper.Remap(d, map));
        return copy;
    }

    /// <summary>Calls every listener in order; one that throws is reported and the others still run.</summary>
    private protected void Run(Action<Delegate> call, Action<Exception>? onError)
    {
        if (Listeners.Count == 0) return;
        // A listener may add or remove listeners: run over a snapshot.
        var snapshot = Listeners.ToArray();
        foreach (var d in snapshot)
        {
            if (onError is null) { call(d); continue; }
            try { call(d); }
            catch (Exception e) { onError(e); }
        }
    }
}

/// <summary>An event without a value (a button's click).</summary>
public sealed class UiEvent : UiEventBase
{
    public void Add(Action listener) => AddListener(listener);

    public bool Remove(Action listener) => RemoveListener(listener);

    public void Invoke() => Invoke(null);

    public void Invoke(Action<Exception>? onError) => Run(static d => ((Action)d)(), onError);
}

/// <summary>An event carrying the new value (a slider's value, a toggle's state).</summary>
public sealed class UiEvent<T> : UiEventBase
{
    public void Add(Action<T> listener) => AddListener(listener);

    /// <summary>A listener that does not need the value.</summary>
    public void Add(Action listener) => AddListener(listener);

    public bool Remove(Action<T> listener) => RemoveListener(listener);

    public bool Remove(Action listener) => RemoveListener(listener);

    public void Invoke(T value) => Invoke(value, null);

    public void Invoke(T value, Action<Exception>? onError) => Run(d =>
    {
        if (d is Action<T> withValue) withValue(value);
        else ((Action)d)();
    }, onError);
}

/// <summary>
/// Rebinds a delegate for a clone. A method of a component in the cloned tree moves to the clone's
/// component. A lambda's captured variables live in a compiler-made closure object: when any of them
/// refers into the cloned tree, the closure is copied with those references (and nested closures)
/// rebound; closures that refer to nothing in the tree stay shared.
/// </summary>
internal static class DelegateRemapper
{
    public static Delegate Remap(Delegate d, CloneMap map)
    {
        var list = d.GetInvocationList();
        if (list.Length > 1)
        {
            Delegate? combined = null;
            foreach (var part in list) combined = Delegate.Combine(combined, Remap(part, map));
            return combined!;
        }
        if (d.Target is null) return d;
        var remapped = map.RemapDelegate(d);
        if (!ReferenceEquals(remapped.Target, d.Target)) return remapped;
        var target = RemapClosure(d.Target, map, new Dictionary<object, object>(ReferenceEqualityComparer.Instance));
        return ReferenceEquals(target, d.Target) ? d : Delegate.CreateDelegate(d.GetType(), target, d.Method);
    }

    private static bool IsClosure(Type t) =>
        t.IsClass && t.IsDefined(typeof(CompilerGeneratedAttribute), inherit: false) && t.Name.Contains("DisplayClass", StringComparison.Ordinal);

    private static object RemapClosure(object closure, CloneMap map, Dictionary<object, object> done)
    {
        if (!IsClosure(closure.GetType())) return closure;
        // A closure shared by several lambdas is copied once per cloning, so they keep sharing it.
        var known = map.RemapObject(closure);
        if (!ReferenceEquals(known, closure)) return known!;
        if (done.TryGetValue(closure, out var seen)) return seen;
        done[closure] = closure; // guards against cycles while this one is worked on

        var fields = closure.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        object?[]? changed = null;
        for (int i = 0; i < fields.Length; i++)
        {
            var f = fields[i];
            if (f.FieldType.IsValueType) continue;
            var value = f.GetValue(closure);
            if (value is null) continue;
            object? now = value is Delegate inner ? Remap(inner, map)
                : IsClosure(value.GetType()) ? RemapClosure(value, map, done)
                : map.RemapObject(value);
            if (ReferenceEquals(now, value)) continue;
            changed ??= new object?[fields.Length];
            changed[i] = now;
        }
        if (changed is null) return closure;

        var copy = RuntimeHelpers.GetUninitializedObject(closure.GetType());
        for (int i = 0; i < fields.Length; i++)
            fields[i].SetValue(copy, changed[i] ?? fields[i].GetValue(closure));
        done[closure] = copy;
        map.Add(closure, copy);
        return copy;
    }
}
