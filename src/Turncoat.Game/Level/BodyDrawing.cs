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
    private static readonly ConcurrentDictionary<Type, PropertyInfo?> EnabledByType = new();

    public static void SetEnabled(SceneObject body, bool enabled)
    {
        foreach (var component in body.Components)
        {
            var property = EnabledByType.GetOrAdd(component.GetType(), static t =>
            {
                var p = t.GetProperty("Enabled", BindingFlags.Public | BindingFlags.Instance);
                return p is { PropertyType: var type, CanWrite: true } && type == typeof(bool) && p.SetMethod!.IsPublic ? p : null;
            });
            property?.SetValue(component, enabled);
        }
    }
}
