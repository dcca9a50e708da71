using System.Collections.Concurrent;
using System.Reflection;
using Turncoat.Engine.Scenes;

namespace Turncoat.Game.Level;

/// <summary>
/// Switches the drawing of a human's body object on or off: every component on that object (not below it)
/// with a public, writable bool <c>Enabled</c> (a mesh renderer, or whatever renderer the body carries).
/// </summary>
internal static class BodyDrawing
{
    private static readonly ConcurrentDictionary<Type, Action<Component, bool>?> SetterByType = new();

    public static void SetEnabled(SceneObject body, bool enabled)
    {
        var components = body.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            SetterByType.GetOrAdd(component.GetType(), static t => MakeSetter(t))?.Invoke(component, enabled);
        }
    }

    /// <summary>
    /// A typed call of the type's public <c>Enabled</c> setter, made once per type: setting it through
    /// reflection boxed the flag on every call, for every human, every second.
    /// </summary>
    private static Action<Component, bool>? MakeSetter(Type t)
    {
        var p = t.GetProperty("Enabled", BindingFlags.Public | BindingFlags.Instance);
        if (p is not { PropertyType: var type, CanWrite: true } || type != typeof(bool) || !p.SetMethod!.IsPublic) return null;
        var make = typeof(BodyDrawing).GetMethod(nameof(Typed), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(p.DeclaringType!);
        return (Action<Component, bool>)make.Invoke(null, [p.SetMethod])!;
    }

    private static Action<Component, bool> Typed<T>(MethodInfo setter) where T : Component
    {
        var set = setter.CreateDelegate<Action<T, bool>>();
        return (component, enabled) => set((T)component, enabled);
    }
}
