using Silk.NET.OpenGL;

namespace Marivex.Engine;

/// <summary>
/// Late presentation, on a software rasteriser. Its swap waits for everything the GL was given, and
/// a draw that samples an image waits for the drawing into that image; so a frame drawn and shown at
/// once leaves the rasteriser's threads idle while the main thread sets up the frame, and the main
/// thread idle while they draw it. Instead the one camera drawing into the window keeps two sets of
/// images and takes turns: each frame it swaps in the frame before first, draws its geometry into one
/// set (flushed in parts, see DrawOpaque), and finishes and
/// copies into the window the picture the other set holds from the frame before, which is complete
/// by then. The projectors, which read the depth, are drawn onto that picture then, as captured in its
/// own frame. The window shows each picture a frame later than it would otherwise; the UI is this
/// frame's.
/// </summary>
internal sealed unsafe partial class GlSceneRenderer
{
    /// <summary>The second set of images of a camera presented late.</summary>
    private readonly Dictionary<Camera, CameraTargets> _lateTargets = new();
    /// <summary>This frame's camera presented late, if any.</summary>
    private Camera? _lateCamera;
    /// <summary>Projectors captured to be drawn at once.</summary>
    private readonly ProjectorFrame _projectorsNow = new();

    /// <summary>
    /// The camera to present late this frame: on a software rasteriser, the only camera drawing into
    /// the window, from a fresh background, with no effect at work (effects wait for the images they
    /// read within the frame anyway; measured, presenting late gains them nothing). Null: the frame
    /// is drawn and shown as it is.
    /// </summary>
    private Camera? FindLateCamera(uint frameFbo)
    {
        if (!SoftwareShading || frameFbo != 0 || !_owner.PresentsLate) return null;
        Camera? found = null;
        for (int i = 0; i < _cameras.Count; i++)
        {
            var cam = _cameras[i];
            if (cam.targetTexture is ICameraTarget) continue;
            if (found is not null) return null;
            found = cam;
        }
        if (found is null) return null;
        if (found.clearFlags is not (CameraClearFlags.Skybox or CameraClearFlags.SolidColor)) return null;
        return AnyEffectActive(found) ? null : found;
    }

    private bool AnyEffectActive(Camera cam)
    {
        _componentEffects.Clear();
        cam.gameObject.GetComponents(_componentEffects);
        for (int i = 0; i < _componentEffects.Count; i++)
        {
            var e = _componentEffects[i];
            if (e is Behaviour b && !b.isActiveAndEnabled) continue;
            if (IsActive(e, cam)) return true;
        }
        var hooks = _rt.GetService<PostProcessHooks>();
        if (hooks is not null)
            for (int i = 0; i < hooks.List.Count; i++)
                if (IsActive(hooks.List[i], cam)) return true;
        return false;
    }

    /// <summary>The effect's check, a throwing one logged and taken as inactive.</summary>
    private bool IsActive(ICameraEffect e, Camera cam)
    {
        try { return e.IsActiveFor(cam); }
        catch (Exception ex)
        {
            _rt.Log.Error($"Camera effect {e.GetType().Name} failed its check: {ex.Message}");
            return false;
        }
    }

    /// <summary>This frame's set of images of a late camera; <paramref name="waiting"/> the other set, when it holds last frame's picture at this size.</summary>
    private CameraTargets LateTargets(Camera cam, CameraTargets first, int w, int h, out CameraTargets? waiting)
    {
        if (!_lateTargets.TryGetValue(cam, out var second)) { second = new CameraTargets(_gl); _lateTargets[cam] = second; }
        var t = (_frame & 1) == 0 ? first : second;
        var other = ReferenceEquals(t, first) ? second : first;
        waiting = other.LatePicture == _frame - 1 && other.Width == w && other.Height == h ? other : null;
        return t;
    }

    /// <summary>Finishes the picture waiting in <paramref name="waiting"/>: its projectors, drawn as they were in its frame.</summary>
    private void FinishWaitingPicture(CameraTargets waiting)
    {
        DrawProjectors(waiting, waiting.Projectors, waiting.Width, waiting.Height);
        waiting.Projectors.Draws.Clear();
        waiting.LatePicture = -1;
    }
}
