using System.Globalization;

namespace Marivex;

/// <summary>
/// The one definition of saved progress: every key text the game stores, and how composed keys are
/// spelled (fixed text, the decimal number, an optional suffix, no separator).
/// </summary>
public static class PrefKeys
{
    public const string FirstRun = "FirstRun";
    public const string TargetFPS = "Target FPS";
    public const string OriginalX = "OriginalX";
    public const string OriginalY = "OriginalY";
    public const string ResQuality = "ResQuality";
    public const string DifficultyLevel = "Difficulty Level";
    public const string ControlType = "ControlType";
    public const string AccelSensibility = "accelSensibility";
    public const string SteeringWheelSens = "SteeringWheelSens";
    public const string Music = "Music";
    public const string ShowPositionUI = "ShowPositionUI";
    public const string TotalScores = "TotalScores";
    public const string DynamicCamera = "Dynamic Camera";
    public const string ShowFPS = "Show FPS";
    public const string ShowLocalPosition = "ShowLocalPosition";
    public const string Reflection = "Reflection";
    public const string CarID = "CarID";
    public const string LevelID = "LevelID";
    public const string TruckID = "TruckID";
    public const string Coins = "Coins";

    // Suffixes of a car's customisation keys: "Car" + carID + suffix.
    public const string Neon = "Neon";
    public const string Ring = "Ring";
    public const string Roof = "Roof";
    public const string Spoiler = "Spoiler";
    public const string Suspension = "Suspension";
    /// <summary>The accessory slot's suffix when the template names none.</summary>
    public const string DefaultItemName = "Item 0";

    /// <summary>The value a yes/no key holds for yes; readers test for equality with it.</summary>
    public const int Yes = 3;
    public const int No = 0;

    public static string CarColor(int carId) => "CarColor" + N(carId);
    public static string Car(int n) => "Car" + N(n);
    public static string Car(int carId, string suffix) => "Car" + N(carId) + suffix;
    public static string Level(int n) => "Level" + N(n);
    public static string AwardLevel(int n) => "Award_Level_" + N(n);
    public static string TruckColor(int n) => "TruckColor" + N(n);
    /// <summary>The key a tinted material's loader reads: "TruckColor" and its own suffix text.</summary>
    public static string TruckColor(string suffix) => "TruckColor" + suffix;

    // Plain ASCII digits and "-" whatever the player's locale (some write minus as U+2212).
    private static string N(int n) => n.ToString(CultureInfo.InvariantCulture);
}

/// <summary>The best place reached in a level, as stored; lower is better.</summary>
public static class AwardCode
{
    public const int Gold = 0;
    public const int Bronze = 1;
    public const int Silver = 2;
    public const int None = 3;
}
