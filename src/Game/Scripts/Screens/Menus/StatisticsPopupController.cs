/*
 * Drives one pop-up through its opening and closing, leaving the figures to three display
 * components. Initialize hides the pop-up and its background, Register connects the close button
 * and the background to the same Close, and requests to show or hide end in ShowStatisticsPopup.
 * The visible flag changes when a request is accepted, not when its animation ends, so during the
 * hide animation the pop-up already counts as hidden while its object is still active.
 */
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;

namespace MathRace.Screens;

/// <summary>
/// The statistics pop-up: the story section (one save slot at a time), the quick-play section and the all-modes
/// section, with their figures as they stand when the pop-up is initialised.
/// </summary>
public sealed class StatisticsPopupController : Behaviour, IMenuPopup
{
    public StatisticsStoryDisplay? _statisticsStoryDisplay;
    public StatisticsQuickPlayDisplay? _statisticsQuickPlayDisplay;
    public StatisticsGlobalDisplay? _statisticsGlobalDisplay;
    public AnimatedRectTransform? _animatedRectTransform;
    public QLButton? _closePopupButton, _clickCatcher;
    private bool _isPopupVisible;

    public bool IsShown => _isPopupVisible;
    public bool IsAnimationPlaying => _animatedRectTransform is { IsPlaying: true };

    public void Initialize()
    {
        _statisticsStoryDisplay?.Initialize();
        _statisticsQuickPlayDisplay?.Initialize();
        _statisticsGlobalDisplay?.Initialize();
        _clickCatcher?.GameObject.SetActive(false);
        GameObject.SetActive(false);
    }

    public void Register()
    {
        _closePopupButton?.OnClick.AddListener(Close);
        _clickCatcher?.OnClick.AddListener(Close);
        _statisticsStoryDisplay?.Register();
    }

    public void Unregister()
    {
        _closePopupButton?.OnClick.RemoveAllListeners();
        _clickCatcher?.OnClick.RemoveAllListeners();
        _statisticsStoryDisplay?.UnRegister();
    }

    private void Close()
    {
        if (_isPopupVisible && !IsAnimationPlaying) ShowStatisticsPopup(false);
    }

    /// <summary>Shows or hides the pop-up; a request while it animates is dropped whole (flag and background included).</summary>
    public void ShowStatisticsPopup(bool show)
    {
        if (IsAnimationPlaying) return;
        // Set before the animation starts, because DeactivateWhenHidden reads it at the end to
        // decide whether the object may be switched off.
        _isPopupVisible = show;
        _clickCatcher?.GameObject.SetActive(show);
        if (show)
        {
            GameObject.SetActive(true);
            AnalyticsController.SendAnalytics(AnalyticsEvents.ecran_statistique);
            _animatedRectTransform?.PlayAnimation(StandardAnimations.ShowPopupName);
            if (_statisticsStoryDisplay?._rightArrow is { } arrow) EventSystem.Current?.SetSelectedGameObject(arrow.GameObject);
        }
        else if (_animatedRectTransform is not null && _animatedRectTransform.PlayAnimation(StandardAnimations.HidePopupName))
            _animatedRectTransform.OnAnimationCompleted += DeactivateWhenHidden;
        else GameObject.SetActive(false);
    }

    /// <summary>
    /// Takes itself off the event first; otherwise it would stay subscribed, run again when the
    /// next show animation completes and pile up with each hide.
    /// </summary>
    private void DeactivateWhenHidden()
    {
        _animatedRectTransform!.OnAnimationCompleted -= DeactivateWhenHidden;
        if (!_isPopupVisible) GameObject.SetActive(false);
    }

    void IMenuPopup.Show(bool show)
    {
        // Hiding goes through Close, so the call does nothing when the pop-up is already hidden or
        // still moving.
        if (show) ShowStatisticsPopup(true);
        else Close();
    }
}
