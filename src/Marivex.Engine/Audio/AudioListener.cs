namespace Marivex.Engine;

/// <summary>
/// The ears of the scene, usually on the camera. The most recently switched-on listener on an
/// active object hears; 3D sources are placed relative to its position and its right-hand side.
/// With no listener every source is heard as if it were 2D.
/// </summary>
public sealed class AudioListener : Behaviour
{
    protected internal override void OnEnable() => AudioSystem.Of(Runtime).AddListener(this);
    protected internal override void OnDisable() => AudioSystem.Of(Runtime).RemoveListener(this);
}
