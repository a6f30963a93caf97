using System.Numerics;
using Marivex.Engine;

namespace Marivex;

/// <summary>
/// Scrolls the main texture of its renderer's shared material with game time. The offset is
/// absolute (time × speed), so every object sharing the material scrolls in step.
/// </summary>
public class UV_Panner : Behaviour
{
    public float horizontalScrollSpeed = 0.25f;
    public float verticalScrollSpeed = 0.25f;
    public bool scroll = true;

    private MeshRenderer? _renderer;
    private bool _reported;

    /// <summary>Flips scrolling; a restart jumps to the offset of the current time.</summary>
    public void DoActivateTrigger() => scroll = !scroll;

    protected override void Awake() => _renderer = GetComponent<MeshRenderer>();

    protected override void FixedUpdate()
    {
        if (!scroll) return;
        var material = (_renderer ??= GetComponent<MeshRenderer>())?.sharedMaterial;
        if (material is null)
        {
            if (!_reported) Debug.Error($"UV_Panner on '{name}' needs a mesh renderer with a material; nothing scrolls.");
            _reported = true;
            return;
        }
        float t = Time.time;
        material.mainTextureOffset = new Vector2(t * horizontalScrollSpeed, t * verticalScrollSpeed);
    }
}
