/*
 * Runs the real engine headless, so that a test can put widgets on a canvas and see them react to
 * scripted input. The constructor fixes the screen size, loads an empty scene and only then
 * creates the canvas, since objects need a current scene. Input helpers change the scripted
 * devices first and then step the host, so the widgets have handled the event when the call
 * returns. Disposing the kit disposes the host.
 */
using System.Numerics;
using Vexmoor.Platform;

namespace Vexmoor.Platform.Tests.Ui;

/// <summary>A headless engine with one canvas and helpers to build widgets and drive fingers and the mouse.</summary>
internal sealed class UiKit : IDisposable
{
    public readonly HeadlessHost Host = new();
    public readonly Canvas Canvas;
    /// <summary>
    /// Goes up with each finger put down, so a test can hold several touches without their ids
    /// clashing.
    /// </summary>
    private int nextTouch = 1;

    public UiKit(float screenWidth = 1280f, float screenHeight = 720f)
    {
        Ui.ScreenSize = new Vector2(screenWidth, screenHeight);
        Canvas = null!;
        Host.LoadScene("ui", _ => { });
        Canvas = Scene.CreateObject("Canvas").AddComponent<Canvas>();
        Canvas.Object.AddComponent<UiRect>();
    }

    public UiSystem Ui => Host.Engine.Ui;
    public Scene Scene => Host.Scene;
    public ScriptedInputDevices Devices => Host.Devices;
    public InputService Input => Host.Input;

    /// <summary>An object with a rectangle anchored at one point of its parent, placed by its top-left corner.</summary>
    public SceneObject Box(string name, float x, float y, float w, float h, SceneObject? parent = null, Vector2? anchor = null)
    {
        var obj = Scene.CreateObject(name, parent ?? Canvas.Object);
        var r = obj.AddComponent<UiRect>();
        // Both anchors share one point, so SizeDelta is the full size: a box at x 100 with width
        // 400 spans 100 to 500.
        r.AnchorMin = r.AnchorMax = anchor ?? Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return obj;
    }

    public Image ImageBox(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var image = new Image();
        Box(name, x, y, w, h, parent).AddComponent(image);
        return image;
    }

    public T Widget<T>(string name, float x, float y, float w, float h, SceneObject? parent = null) where T : Component, new()
    {
        var obj = Box(name, x, y, w, h, parent);
        // The image gives the widget an area that can be hit; a bare rectangle receives no taps.
        obj.AddComponent(new Image());
        return obj.AddComponent<T>();
    }

    public void Frame(int frames = 1) => Host.Step(frames);

    /// <summary>A tap: finger down for one frame, lifted the next.</summary>
    public void Tap(Vector2 at)
    {
        int id = Down(at);
        Up(id);
    }

    public int Down(Vector2 at)
    {
        int id = nextTouch++;
        Devices.BeginTouch(id, at);
        Frame();
        return id;
    }

    public void Move(int id, Vector2 to)
    {
        Devices.MoveTouch(id, to);
        Frame();
    }

    public void Up(int id)
    {
        Devices.EndTouch(id);
        Frame();
    }

    public void Dispose() => Host.Dispose();
}
