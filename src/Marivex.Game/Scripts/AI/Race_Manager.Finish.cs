namespace Marivex;

public partial class Race_Manager
{
    /// <summary>
    /// Ends the player's race: the computer takes the wheel, the result panel opens, the place becomes an
    /// award. Only the first call pays; the computer keeps lapping the player's car after the finish.
    /// </summary>
    public void Finish_Race()
    {
        if (finishCount++ > 0) return;

        var player = FindWithTag(Tags.Player);
        var ai = player?.GetComponent<Car_AI>();
        if (ai is not null) ai.enabled = true;
        var input = FindObjectOfType<InputSystem>();
        if (input is not null) input.canControl = false;
        FindObjectOfType<CameraSwitch>()?.SelectCamera(0);

        raceFinishUI?.SetActive(true);
        var panel = FindActivePanel();
        if (panel is not null)
        {
            panel.finishRaceMenu?.SetActive(true);
            panel.startButton?.SetActive(false);
            panel.raceUI?.SetActive(false);
        }
        mobileControls?.SetActive(false);
        Update_Positions_Display();

        int place = 3;
        var sorted = sortedPositions;
        for (int i = 0; i < 3 && i < sorted.Count; i++)
            if (sorted[i].Name == playerName) { place = i; break; }
        finishPlace = place;
        panel?.Update_Award(place, levelID);

        // The start panel's score line, and the one on the result panel in view: the start panel is hidden
        // by now, and the new balance is what the player finished for.
        string total = _texts.Scores(Prefs.GetInt(PrefKeys.TotalScores));
        var startPanel = startUI?.GetComponent<Start_Finish_UI>();
        if (startPanel?.totalScores is { } scores) scores.text = total;
        if (panel?.totalScores is { } shown) shown.text = total;
    }
}
