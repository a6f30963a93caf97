namespace Marivex.Engine;

/// <summary>The physics world as the frame loop drives it.</summary>
public interface ISimulation
{
    /// <summary>One fixed step: push moved transforms into bodies, simulate, write poses back, report triggers and contacts.</summary>
    void Simulate(float dt);

    /// <summary>Poses for drawing, <paramref name="alpha"/> of the way from the last step to the next.</summary>
    void Interpolate(float alpha);
}

/// <summary>Draws a frame. The headless renderer draws nothing.</summary>
public interface IFrameRenderer
{
    void Render(Runtime runtime);
}

public sealed class NullRenderer : IFrameRenderer
{
    public static readonly NullRenderer Instance = new();
    public void Render(Runtime runtime) { }
}

/// <summary>Something drawn over the 3D image (the UI, a full-screen advert). Lower <see cref="Order"/> draws first.</summary>
public interface IOverlayRenderer
{
    int Order { get; }
    void DrawOverlay(Runtime runtime);
}
