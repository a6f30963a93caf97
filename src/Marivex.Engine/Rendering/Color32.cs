namespace Marivex.Engine;

/// <summary>An RGBA colour with 8 bits per channel, as colour tables are authored.</summary>
public readonly record struct Color32(byte r, byte g, byte b, byte a = 255)
{
    /// <summary>Each channel divided by 255.</summary>
    public Color ToColor() => Color.FromBytes(r, g, b, a);

    public static implicit operator Color(Color32 c) => c.ToColor();
}
