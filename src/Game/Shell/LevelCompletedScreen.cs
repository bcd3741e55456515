using System.Numerics;
using DravikCity.Game.Content;
using DravikCity.Game.Shell.Hud;
using DravikCity.Platform;
using DravikCity.Platform.Tweens;
using DravikCity.Platform.UI;

namespace DravikCity.Game.Shell;

/// <summary>
/// The world-completed message: fades in, drops its heading into place, pops the continue button, and moves on to the
/// next world when continue is pressed.
/// </summary>
public class LevelCompletedScreen : Component
{
    public const string HeadingKey = "INDEX42";
    public const float FadeSeconds = 0.4f;
    public const float HeadingSeconds = 1f;
    public const float ButtonDelaySeconds = 0.9f;
    public const float ButtonSeconds = 0.4f;

    public FadingGroup? layout;
    public UiButton? btnContinue;
    public Transform? btnContinueTransform;
    public UiRect? txtCompleted;
    public UiText? completedTxt;
    public Vector2 txtCompletedPosition;

    /// <summary>How far above its resting place the heading starts, beyond its own height.</summary>
    protected virtual float HeadingExtraOffset => 0f;

    /// <summary>Activates the screen, fades it in, then runs the entrance.</summary>
    public void Show()
    {
        gameObject.SetActive(true);
        if (layout is null)
        {
            PlayEntrance();
            return;
        }

        Tween.Kill(layout);
        var group = layout;
        Tween.To(() => group.alpha, a => group.alpha = a, 1f, FadeSeconds)
            .SetEase(Ease.InOutSine)
            .SetTarget(group)
            .OnComplete(PlayEntrance);
    }

    /// <summary>Fades the screen out, then deactivates it.</summary>
    public void Hide()
    {
        if (layout is null)
        {
            gameObject.SetActive(false);
            return;
        }

        Tween.Kill(layout);
        var group = layout;
        Tween.To(() => group.alpha, a => group.alpha = a, 0f, FadeSeconds)
            .SetEase(Ease.InOutSine)
            .SetTarget(group)
            .OnComplete(() => gameObject.SetActive(false));
    }

    /// <summary>Continue pressed: the button goes and the hub fades out into the next world.</summary>
    public void LoadNextWorld()
    {
        btnContinue?.gameObject.SetActive(false);
        if (UIController.instance is { } hub)
        {
            hub.LoadNextWorld();
        }
        else
        {
            GameManager.LoadWorld();
        }
    }

    protected override void Start()
    {
        btnContinue?.SetOnClick(LoadNextWorld);
        SetHeadingText();
    }

    /// <summary>The old screen reads its heading from the translations; the new one keeps its own.</summary>
    protected virtual void SetHeadingText()
    {
        if (completedTxt is not null)
        {
            completedTxt.text = Localization.Get(HeadingKey);
        }
    }

    protected override void OnEnable()
    {
        if (txtCompleted is not null)
        {
            txtCompletedPosition = txtCompleted.anchoredPosition;
            txtCompleted.anchoredPosition = txtCompletedPosition + new Vector2(0, txtCompleted.sizeDelta.Y + HeadingExtraOffset);
        }

        if (btnContinueTransform is not null)
        {
            btnContinueTransform.localScale = Vector3.Zero;
        }
    }

    private void PlayEntrance()
    {
        var sequence = Tween.Sequence().SetTarget(this);
        if (txtCompleted is not null)
        {
            var rest = new Vector3(txtCompletedPosition.X, txtCompletedPosition.Y, txtCompleted.transform.localPosition.Z);
            sequence.Append(txtCompleted.transform.TweenLocalMove(rest, HeadingSeconds).SetEase(Ease.OutBack));
        }

        sequence.AppendInterval(ButtonDelaySeconds);
        if (btnContinueTransform is not null)
        {
            sequence.Append(btnContinueTransform.TweenScale(1f, ButtonSeconds).SetEase(Ease.OutBack));
        }
    }
}

/// <summary>The newer world-completed screen: its heading starts higher and keeps the text it was built with.</summary>
public class NewLevelCompletedScreen : LevelCompletedScreen
{
    public const float ExtraHeadingOffset = 500f;

    protected override float HeadingExtraOffset => ExtraHeadingOffset;

    /// <summary>Same as <see cref="LevelCompletedScreen.Show"/>.</summary>
    public void ShowLevelAnd() => Show();

    protected override void SetHeadingText()
    {
    }
}
