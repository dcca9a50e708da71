using System.Numerics;
using Turncoat.Engine.Rendering;
using Turncoat.Engine.Scenes;

namespace Turncoat.Content.Scenes;

/// <summary>The main menu's backdrop: a dim corridor behind the menu panels.</summary>
public static class MainMenuScene
{
    public static void Build(Scene scene)
    {
        var settings = scene.GetService<RenderList>().Settings;
        settings.ClearColor = Palette.Fog;
        settings.FogColor = Palette.Fog;
        settings.FogStart = 10f;
        settings.FogEnd = 45f;
        var corridor = scene.CreateObject("Corridor");
        SceneKit.Block(scene, corridor, "Floor", new Vector3(0, -0.25f, 20), new Vector3(8, 0.5f, 60), Materials.Floor);
        SceneKit.Block(scene, corridor, "Ceiling", new Vector3(0, 6.25f, 20), new Vector3(8, 0.5f, 60), Materials.Ceiling);
        SceneKit.Block(scene, corridor, "Wall L", new Vector3(-4, 3, 20), new Vector3(0.5f, 6, 60), Materials.Wall);
        SceneKit.Block(scene, corridor, "Wall R", new Vector3(4, 3, 20), new Vector3(0.5f, 6, 60), Materials.Wall);
        for (int i = 0; i < 6; i++)
        {
            var pos = new Vector3(0, 5.95f, 4 + i * 8);
            SceneKit.Block(scene, corridor, "Light Panel", pos, new Vector3(2f, 0.08f, 0.7f), Materials.LightPanel);
            var lamp = scene.CreateObject("Panel Light", corridor);
            lamp.Transform.Position = pos - new Vector3(0, 0.5f, 0);
            lamp.AddComponent(new Light { Color = new Color(1f, 0.95f, 0.85f), Intensity = 0.8f, Range = 9f });
            var alarm = scene.CreateObject("Alarm Light", corridor);
            alarm.Transform.Position = new Vector3(i % 2 == 0 ? -3.4f : 3.4f, 4.2f, 8 + i * 8);
            alarm.AddComponent(new Light { Color = new Color(1f, 0.08f, 0.04f), Intensity = 1.2f, Range = 6f });
            SceneKit.Block(scene, corridor, "Alarm Lamp", alarm.Transform.Position + new Vector3(i % 2 == 0 ? -0.35f : 0.35f, 0, 0), new Vector3(0.25f, 0.3f, 0.4f), Materials.AlarmLamp);
        }
        var cam = scene.CreateObject("Main Camera");
        cam.Transform.Position = new Vector3(0.8f, 2.2f, 0);
        cam.Transform.LookAt(new Vector3(-0.6f, 1.8f, 20));
        cam.AddComponent(new Camera { FieldOfView = 62f });
    }
}
