/*
 * Sets up a camera that clears to light blue and a canvas with one large white title label, all in
 * a single pass that keeps no references.
 */
using System.Numerics;
using Engine;
using Engine.UI;

namespace Marlow;

/// <summary>The game's first scene: for now the title on the sky.</summary>
public static class StartScene
{
    public const string Name = "Game";

    public static void Build(World world)
    {
        var cam = new SceneObject("Main Camera") { Tag = "MainCamera" };
        cam.Transform.Position = new Vector3(0, 10, -40);
        cam.AddComponent<Camera>().ClearColor = new Color(0.45f, 0.72f, 0.95f);

        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = new SceneObject("Title", canvas.Transform);
        // The anchor is a fraction of the canvas, so the title stays centred across and slightly
        // above the middle whatever the size.
        title.AddComponent<UIRect>().Place(new Vector2(0.5f, 0.62f), Vector2.Zero, new Vector2(1000, 260));
        var label = title.AddComponent<Label>();
        label.Text = "Zephra";
        label.FontSize = 200;
        label.Bold = true;
        label.Color = Color.White;
    }
}
