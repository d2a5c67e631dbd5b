using System.Collections;
using Engine;
using Engine.Animation;
using Engine.UI;

namespace Marlow;

// The in-round display: score, best and coin labels, the score pop, the combo banner, the hearts,
// the start countdown and the shared warning label.
public sealed partial class UIManager
{
#pragma warning disable IDE1006 // given names
    public Label? bestScore;
    public Label? coinText;
    public Label? Combo;
    public Label? Count;
    public Label? Warning;
    public SceneObject? life;
    public SceneObject? heart;
    public List<SceneObject> _heart = new();
    public int lifeCount;
    /// <summary>Makes a lost heart felt (set by the scene).</summary>
    public HeartFlash? heartFlash;
    public Label? dailyRewardBtnText;
    public SceneObject? dailyRewardImage1;
    public SceneObject? dailyRewardImage2;
#pragma warning restore IDE1006

    private Animator? scoreAnimator;
    private Animator? ani_combo;
    private Animator? ani_count;
    private Animator? ani_warning;
    private Animator? dailyRewardAnimator;

    private void SubscribeDisplay()
    {
        ScoreManager.ScoreUpdated += OnScoreUpdated;
        GameManager.GameCombo += ShowCombo;
        PlayerController.PlayerLostLife += PlayerLostLife;
        PlayerController.PlayerGetExtraLife += PlayerGetExtraLife;
    }

    private void UnsubscribeDisplay()
    {
        ScoreManager.ScoreUpdated -= OnScoreUpdated;
        GameManager.GameCombo -= ShowCombo;
        PlayerController.PlayerLostLife -= PlayerLostLife;
        PlayerController.PlayerGetExtraLife -= PlayerGetExtraLife;
    }

    private void LookUpAnimators()
    {
        ani_count = Count?.GetComponent<Animator>();
        ani_revive_count = ReviveCount?.GetComponent<Animator>();
        ani_warning = Warning?.GetComponent<Animator>();
        ani_combo = Combo?.GetComponent<Animator>();
    }

    private int? shownScore, shownBest, shownCoins;

    /// <summary>Writes a count into a label only when it changed, so steady frames make no new strings.</summary>
    private static void ShowNumber(Label label, ref int? shown, int value)
    {
        if (shown == value && label.Text.Length > 0) return;
        shown = value;
        label.Text = N0(value);
    }

    private void RefreshDisplay()
    {
        var scores = ScoreManager.Instance;
        if (scores != null && score != null)
        {
            int shown = GameState != GameState.Playing && scores.HasNewHighScore ? scores.HighScore : scores.Score;
            ShowNumber(score, ref shownScore, shown);
        }
        if (scores != null && bestScore != null) ShowNumber(bestScore, ref shownBest, scores.HighScore);
        var wallet = CoinManager.Instance;
        if (wallet != null && coinText != null) ShowNumber(coinText, ref shownCoins, wallet.CoinsOut);
        RefreshDailyRewardButton();
        RefreshSettingsUI();
    }

    /// <summary>The daily reward button's face: the time left, or the highlights when a reward is ready.</summary>
    private void RefreshDailyRewardButton()
    {
        var daily = DailyRewardController.Instance;
        if (daily == null || daily.disable || dailyRewardBtn == null || !dailyRewardBtn.ActiveInHierarchy) return;
        if (daily.CanRewardNow())
        {
            if (dailyRewardBtnText != null) dailyRewardBtnText.Text = "";
            dailyRewardAnimator?.SetTrigger("activate");
            Show(dailyRewardImage1, dailyRewardImage2);
        }
        else
        {
            Hide(dailyRewardImage1, dailyRewardImage2);
            if (dailyRewardBtnText != null) dailyRewardBtnText.Text = RewardCountdownText(daily.TimeUntilReward);
            dailyRewardAnimator?.SetTrigger("deactivate");
        }
    }

    /// <summary>
    /// "hh:mm" when an hour or more is left, else "mm:ss". The hours are all the hours left, days included, so a
    /// reward three days away reads 72:00, not the 00:00 of its hours past the last whole day.
    /// </summary>
    public static string RewardCountdownText(TimeSpan left)
    {
        long hours = (long)left.TotalHours;
        return hours >= 1
            ? string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:00}:{1:00}", hours, left.Minutes)
            : string.Format(System.Globalization.CultureInfo.CurrentCulture, "{0:00}:{1:00}", left.Minutes, left.Seconds);
    }

    public void OnScoreUpdated(int newScore) => scoreAnimator?.Play("NewScore");

    // One handle for the combo's hiding, booked again at every combo.
    private DelayedCall? hideCombo;

    public void ShowCombo(int count)
    {
        hideCombo?.Cancel();
        if (Combo == null) return;
        Combo.SceneObject.SetActive(true);
        ani_combo = Combo.GetComponent<Animator>();
        Combo.Text = "COMBO " + N0(count);
        ani_combo?.Play("NewScore");
        hideCombo = hideCombo is null ? Invoke(HideCombo, 0.6f) : Invoke(hideCombo, 0.6f);
    }

    public void HideCombo() => Combo?.SceneObject.SetActive(false);

    private void BuildHearts()
    {
        var gm = GameManager.Instance;
        if (gm == null || heart == null || life == null) return;
        for (int i = 0; i < gm.Life; i++) _heart.Add(SceneObject.Instantiate(heart, life.Transform));
    }

    public void PlayerLostLife()
    {
        if (lifeCount < _heart.Count)
        {
            heartFlash?.Flash(_heart[lifeCount]);
            SceneObject.Destroy(_heart[lifeCount]);
        }
        lifeCount++;
    }

    public void PlayerGetExtraLife()
    {
        if (heart == null || life == null) return;
        _heart.Add(SceneObject.Instantiate(heart, life.Transform));
    }

    /// <summary>"3", "2", "1", "Start!" and then the round.</summary>
    public IEnumerator StartCount()
    {
        yield return new WaitSeconds(0.5f);
        Count?.SceneObject.SetActive(true);
        var sound = SoundManager.Instance;
        foreach (var text in new[] { "3", "2", "1", "Start!" })
        {
            if (Count != null) Count.Text = text;
            ani_count?.Play("NewScore");
            if (sound != null) sound.PlaySound(text == "Start!" ? sound.start : sound.count, false, true, 1f);
            yield return new WaitSeconds(1f);
        }
        Count?.SceneObject.SetActive(false);
        GameManager.Instance?.StartGame();
    }

    /// <summary>Shows a short warning that fades by its own animation.</summary>
    public void ShowWarning(string text)
    {
        if (Warning == null) return;
        // Over the revive card the buttons fill the middle: the warning stands just under the card instead.
        if (Warning.GetComponent<UIRect>() is { } place)
        {
            float y = Revive_UI is { ActiveInHierarchy: true } ? 0.18f : 0.40f;
            place.AnchorMin = place.AnchorMax = new System.Numerics.Vector2(0.5f, y);
        }
        Warning.SceneObject.SetActive(true);
        Warning.Text = text;
        ani_warning?.Play("Warning");
    }
}
