namespace Marivex;

/// <summary>The tags the game compares objects by; exact strings.</summary>
public static class Tags
{
    /// <summary>The user's car in a race, the display car in the garage.</summary>
    public const string Player = "Player";
    /// <summary>Every computer car.</summary>
    public const string Racer = "Racer";
    public const string MainCamera = "MainCamera";
    /// <summary>Off-road surface.</summary>
    public const string Ground = "Ground";
    /// <summary>Surface that takes skid marks.</summary>
    public const string Road = "Road";
}
