using Marivex.Engine;

namespace Marivex;

/// <summary>The start and result panel: driver names, the score line, the award icons and values.</summary>
public class Start_Finish_UI : Behaviour
{
    // ---- menu
    public GameObject? finishRaceMenu;
    public GameObject? raceUI;
    public GameObject? startButton;
    public Text? totalScores;

    // ---- awards; second place is "bronze" and third "silver", as the stored award codes are
    public GameObject? goldIcon;
    public GameObject? bronzeIcon;
    public GameObject? silverIcon;
    public GameObject? noAward;

    // ---- scores
    public int goldAward = 3000;
    public int bronzeAward = 2000;
    public int silverAward = 1000;

    // ---- positions
    public Text?[] positions = Array.Empty<Text?>();
    public Text?[] driversName = Array.Empty<Text?>();

    /// <summary>Stores the best place for the level and pays the place's award.</summary>
    public void Update_Award(int position, int level_ID)
    {
        var prefs = Prefs;
        string key = PrefKeys.AwardLevel(level_ID);
        if (position < prefs.GetInt(key)) prefs.SetInt(key, position);

        int award;
        switch (position)
        {
            case AwardCode.Gold: award = goldAward; break;
            case AwardCode.Bronze: award = bronzeAward; break;
            case AwardCode.Silver: award = silverAward; break;
            case AwardCode.None: award = 0; break;
            default: return;
        }
        goldIcon?.SetActive(position == AwardCode.Gold);
        bronzeIcon?.SetActive(position == AwardCode.Bronze);
        silverIcon?.SetActive(position == AwardCode.Silver);
        noAward?.SetActive(position == AwardCode.None);
        if (award != 0) prefs.SetInt(PrefKeys.TotalScores, prefs.GetInt(PrefKeys.TotalScores) + award);
    }
}
