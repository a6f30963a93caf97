using Marivex.Engine;

namespace Marivex;

/// <summary>
/// The garage's level list: locks, prices and award icons per level, the balance, buying a level
/// with score, the difficulty choice, and on to the car panel once an owned level is pressed.
/// </summary>
public class LevelSelect : Behaviour
{
    public GameObject backgroundUI = null!;
    public GameObject carSelectUI = null!;
    public GameObject purchaseUI = null!;
    public Text TotalScores = null!;
    public Text purchaseInfo = null!;
    public Dropdown difficultyLevel = null!;
    public int[] levelPrices = Array.Empty<int>();
    public Text[] levelPriceText = Array.Empty<Text>();
    public GameObject[] levelLocks = Array.Empty<GameObject>();
    public Texture? goldAward, bronzeAward, silverAward, noneAward;
    public Image[] awardIcons = Array.Empty<Image>();
    /// <summary>Scene name of each level; the car panel loads entry "LevelID".</summary>
    public string[] levelNames = Array.Empty<string>();
    public int currentSelectedLevel;

    public const string NotEnoughScore = "Not Enough Score";
    public const string SuccessfullyPurchased = "Successfully Purchased";

    protected override void Start()
    {
        purchaseInfo.text = "";
        ShowBalance();
        difficultyLevel.value = Prefs.GetInt(PrefKeys.DifficultyLevel);
        for (int i = 0; i < levelPriceText.Length; i++) levelLocks[i].SetActive(!Owned(i));
        for (int k = 0; k < levelPriceText.Length; k++)
            levelPriceText[k].text = Owned(k) ? "" : "Price : " + levelPrices[k];
        for (int j = 0; j < awardIcons.Length; j++)
        {
            var picture = Prefs.GetInt(PrefKeys.AwardLevel(j)) switch
            {
                AwardCode.Gold => goldAward,
                AwardCode.Bronze => bronzeAward,
                AwardCode.Silver => silverAward,
                AwardCode.None => noneAward,
                _ => awardIcons[j].sprite,
            };
            awardIcons[j].sprite = picture;
        }
    }

    private bool Owned(int level) => Prefs.GetInt(PrefKeys.Level(level)) == PrefKeys.Yes;

    private void ShowBalance() => TotalScores.text = "Total Scores : " + Prefs.GetInt(PrefKeys.TotalScores);

    /// <summary>An owned level is chosen and the car panel opens; a locked one opens the purchase dialog.</summary>
    public void SelectLevel(int ID)
    {
        currentSelectedLevel = ID;
        if (Owned(ID))
        {
            Prefs.SetInt(PrefKeys.LevelID, ID);
            gameObject.SetActive(false);
            backgroundUI.SetActive(false);
            carSelectUI.SetActive(true);
            purchaseUI.SetActive(false);
        }
        else
        {
            purchaseInfo.text = "";
            purchaseUI.SetActive(true);
        }
    }

    /// <summary>Buys the level last pressed; a balance equal to the price buys. Does not select it.</summary>
    public void BuyLevel()
    {
        int index = currentSelectedLevel;
        int price = levelPrices[index];
        if (Prefs.GetInt(PrefKeys.TotalScores) < price)
        {
            purchaseInfo.text = NotEnoughScore;
            return;
        }
        Prefs.SetInt(PrefKeys.Level(index), PrefKeys.Yes);
        Prefs.SetInt(PrefKeys.TotalScores, Prefs.GetInt(PrefKeys.TotalScores) - price);
        levelLocks[index].SetActive(false);
        levelPriceText[index].text = "";
        ShowBalance();
        purchaseUI.SetActive(false);
        purchaseInfo.text = SuccessfullyPurchased;
    }

    public void Set_Difficulty() => Prefs.SetInt(PrefKeys.DifficultyLevel, difficultyLevel.value);
}
