using System.Numerics;
using BenchmarkDotNet.Attributes;
using Marivex.Engine;

namespace Marivex.Bench.UI;

/// <summary>
/// A settings-sized menu (panel, 6 buttons, 3 sliders, 4 toggles, 3 dropdowns, 150 extra images)
/// with the pointer dragging a slider and a needle turning every frame: routing, hit tests and
/// layout updates of one headless frame.
/// </summary>
[MemoryDiagnoser]
public class UiFrameBenchmark
{
    private Runtime _rt = null!;
    private ManualInputSource _input = null!;
    private RectTransform _needle = null!;
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _rt = new Runtime();
        _rt.Screen.SetSurfaceSize(1920, 1080);
        _input = new ManualInputSource();
        _rt.Input.Source = _input;
        var canvas = UiBuilder.Canvas(_rt);
        var panel = UiBuilder.Panel(canvas.transform);
        panel.rectTransform.Centered(new Vector2(900, 1000));
        var col = UiBuilder.Rect(panel.transform, "col");
        for (int i = 0; i < 6; i++) UiBuilder.Button(col.transform, "Button " + i, () => { });
        for (int i = 0; i < 3; i++) UiBuilder.Slider(col.transform, 0, 1, 0.5f, _ => { });
        for (int i = 0; i < 4; i++) UiBuilder.Toggle(col.transform, "Toggle " + i, true, _ => { });
        for (int i = 0; i < 3; i++) UiBuilder.Dropdown(col.transform, new[] { "A", "B", "C" }, 0, _ => { });
        UiBuilder.Stack(col, 4f);
        for (int i = 0; i < 150; i++)
        {
            var img = UiBuilder.Image(canvas.transform, Color.white);
            img.rectTransform.Place(Vector2.Zero, new Vector2(10 * i, 10), new Vector2(8, 8));
        }
        _needle = UiBuilder.Image(canvas.transform, Color.red).rectTransform.Centered(new Vector2(8, 100), new Vector2(700, 0));
        _rt.RunFrames(5);
        // Press on the first slider and keep holding.
        var slider = col.transform.GetChild(6).gameObject.GetComponent<RectTransform>()!;
        var c = new Vector3[4];
        slider.GetWorldCorners(c);
        _pressY = 1080 - (c[0].Y + c[1].Y) / 2;
        _left = c[0].X; _right = c[2].X;
        _input.SetPointer(new Vector2(_left + 10, _pressY), true);
        _rt.RunFrames(2);
    }

    private float _pressY, _left, _right;

    /// <summary>One frame: the pointer moves along the slider, the needle turns.</summary>
    [Benchmark]
    public void Frame()
    {
        _frame++;
        float x = _left + (_right - _left) * ((_frame % 100) / 100f);
        _input.SetPointer(new Vector2(x, _pressY), true);
        _needle.localRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, _frame * 0.01f);
        _rt.Frame(1f / 60f);
    }
}
