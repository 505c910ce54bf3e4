/*
 * Runs the tutorial pop-up: it shows one configured page at a time, keeps the row of page toggles
 * in step and plays the show and hide animations. Initialize must come before Register, because it
 * creates the toggles that Register then listens to. Buttons change the page and then set the
 * matching toggle silently, while a clicked toggle goes the other way, through OnToggleClicked to
 * ShowPage. Closing only raises an event; hiding the pop-up is a separate call for the listener to
 * make.
 */
using MathRace.Engine;
using MathRace.Engine.UI;
using MathRace.Progress;
using MathRace.QLFramework.UI;

namespace MathRace.Race;

/// <summary>
/// The pages that explain a game mode before its first race: a picture and a text per page, next and previous
/// (wrapping), a row of page toggles, and close. Closing before the last page counts as skipping the tutorial.
/// </summary>
public class TutorialScreen : Behaviour
{
    public QLButton? _closeButton;
    public QLButton? _nextButton;
    public QLButton? _prevButton;
    public QLButton? _confirmButton;
    public QLButton? _tutorialClickableBackground;
    public QLButton? _backgroundClickCatcher;
    public Image? _background;
    public Text? _tutorialTextDescription;
    public TutorialSceneConfig? _tutorialSceneConfig;
    public string _tutorialSceneConfigName = "TutorialSceneConfig";
    public AnimatedComponent? _tutorialPopup;
    public TutorialToggleController? _toggleController;
    /// <summary>
    /// Zero-based index of the page shown, set only by ShowPage.
    /// </summary>
    private int _pageIndex;
    /// <summary>
    /// Handler waiting for the hide animation to end; null when no hide is pending. It is kept in a
    /// field so it can unsubscribe itself and is not attached twice.
    /// </summary>
    private Action? _hideWhenDone;

    public event Action? OnCloseButtonPressedEvent;

    public int PageIndex => _pageIndex;
    /// <summary>
    /// A missing configuration counts as zero pages, which the paging methods check before indexing
    /// or dividing.
    /// </summary>
    private int PageCount => _tutorialSceneConfig?.TutorialPages.Count ?? 0;

    public void Initialize()
    {
        _toggleController?.Initialize(PageCount);
        ResetTutorial();
    }

    public void Register()
    {
        _closeButton?.OnClick.AddListener(Close);
        _confirmButton?.OnClick.AddListener(Close);
        _backgroundClickCatcher?.OnClick.AddListener(Close);
        _nextButton?.OnClick.AddListener(Next);
        _prevButton?.OnClick.AddListener(Previous);
        _tutorialClickableBackground?.OnClick.AddListener(OnPictureClicked);
        _toggleController?.Register();
        // A toggle click needs only ShowPage, since the clicked toggle is already on.
        if (_toggleController is not null) _toggleController.OnToggleClicked += ShowPage;
    }

    public void Unregister()
    {
        _closeButton?.OnClick.RemoveListener(Close);
        _confirmButton?.OnClick.RemoveListener(Close);
        _backgroundClickCatcher?.OnClick.RemoveListener(Close);
        _nextButton?.OnClick.RemoveListener(Next);
        _prevButton?.OnClick.RemoveListener(Previous);
        _tutorialClickableBackground?.OnClick.RemoveListener(OnPictureClicked);
        if (_toggleController is not null) _toggleController.OnToggleClicked -= ShowPage;
        _toggleController?.Unregister();
    }

    public void ResetTutorial()
    {
        ShowPage(0);
        _toggleController?.ResetToggle();
    }

    /// <summary>
    /// Ignored while an animation is playing. The object is activated before the animation starts,
    /// and the tutorial always reopens on its first page.
    /// </summary>
    public void ShowPopup()
    {
        if (_tutorialPopup is { IsPlaying: true }) return;
        GameObject.SetActive(true);
        _backgroundClickCatcher?.GameObject.SetActive(true);
        ResetTutorial();
        _tutorialPopup?.PlayAnimation(StandardAnimations.ShowPopupName);
    }

    /// <summary>
    /// Ignored during an animation, unlike ForceHidePopup, which cuts the current one short.
    /// </summary>
    public void HidePopup()
    {
        if (_tutorialPopup is { IsPlaying: true }) return;
        ForceHidePopup();
    }

    /// <summary>
    /// Plays the hide animation and deactivates the object only when it completes; without an
    /// animated pop-up it deactivates at once.
    /// </summary>
    public void ForceHidePopup()
    {
        if (_tutorialPopup is null)
        {
            GameObject.SetActive(false);
            return;
        }
        // Comes before a new handler is attached, so a completion raised by the interrupted
        // animation is not taken for the end of the hide.
        _tutorialPopup.EndCurrentAnimation();
        if (_hideWhenDone is null)
        {
            _hideWhenDone = () =>
            {
                // Works once: if it stayed attached, the end of the next show animation would
                // deactivate the screen.
                _tutorialPopup.OnAnimationCompleted -= _hideWhenDone;
                _hideWhenDone = null;
                GameObject.SetActive(false);
            };
            _tutorialPopup.OnAnimationCompleted += _hideWhenDone;
        }
        // When the animation does not start there is no completion to wait for, so the handler
        // runs directly and the screen is still hidden.
        if (!_tutorialPopup.PlayAnimation(StandardAnimations.HidePopupName)) _hideWhenDone?.Invoke();
    }

    /// <summary>
    /// With pages present, the index must lie between 0 and PageCount - 1; it is not checked here,
    /// so callers have to keep to that range. Without pages, only the index is stored.
    /// </summary>
    private void ShowPage(int index)
    {
        _pageIndex = index;
        var count = PageCount;
        if (count == 0) return;
        var page = _tutorialSceneConfig!.TutorialPages[index];
        if (page.Background is null)
            Log.Error(string.Format("The page {0} background in the DesignAsset of {1} is null", index, _tutorialSceneConfigName));
        // The confirm button takes the place of next on the last page. A single page is both first
        // and last, so it shows confirm alone.
        var last = index == count - 1;
        _nextButton?.GameObject.SetActive(!last);
        _confirmButton?.GameObject.SetActive(last);
        _prevButton?.GameObject.SetActive(index != 0);
        if (_background is not null) _background.Sprite = page.Background;
        if (_tutorialTextDescription is not null && !string.IsNullOrEmpty(page.DescriptionID))
            CMSTextManager.Instance.SetTextOnDataReceived(_tutorialTextDescription, page.DescriptionID);
    }

    private void Next()
    {
        if (PageCount == 0) return;
        // The remainder wraps past the end: with 3 pages, index 2 gives 3 % 3 = 0. ShowPage
        // updates _pageIndex, which the toggle call below then reads.
        ShowPage((_pageIndex + 1) % PageCount);
        _toggleController?.SetActiveToggleWithoutNotify(_pageIndex);
    }

    private void Previous()
    {
        if (PageCount == 0) return;
        // Page 0 is handled apart because subtracting 1 would give -1; with 3 pages it goes to
        // index 2.
        ShowPage(_pageIndex == 0 ? PageCount - 1 : _pageIndex - 1);
        _toggleController?.SetActiveToggleWithoutNotify(_pageIndex);
    }

    /// <summary>
    /// A click on the picture moves forward like next, but closes on the last page instead of
    /// wrapping. With no pages, 0 &gt;= -1 holds and it closes too.
    /// </summary>
    private void OnPictureClicked()
    {
        if (_pageIndex >= PageCount - 1) Close();
        else Next();
    }

    private void Close()
    {
        // With 3 pages, closing at index 1 is reported as skipped (1 < 2), and closing at index 2
        // is not.
        if (_pageIndex < PageCount - 1) AnalyticsController.SendAnalytics(AnalyticsEvents.tutoriel_saute);
        OnCloseButtonPressedEvent?.Invoke();
    }
}

/// <summary>One toggle per tutorial page, at most one on; a toggle the player clicks selects its page.</summary>
public class TutorialToggleController : Behaviour
{
    public Template? _toggleTemplate;
    public ToggleGroup? _toggleGroup;
    public readonly List<TutorialToggleComponent> _toggleList = new();
    /// <summary>
    /// A single stored delegate, because Unregister must remove the same instance that Register
    /// added; a lambda written out in each would not match.
    /// </summary>
    private readonly Action<int> _onToggleOn;

    public TutorialToggleController() => _onToggleOn = index => OnToggleClicked?.Invoke(index);

    public event Action<int>? OnToggleClicked;

    /// <summary>
    /// Replaces the whole row. New toggles have no listener until Register runs, so a rebuild while
    /// registered needs Unregister before it and Register after it.
    /// </summary>
    public void Initialize(int count)
    {
        foreach (var t in _toggleList) Destroy(t.GameObject);
        _toggleList.Clear();
        if (_toggleTemplate is null || _toggleGroup is null) return;
        for (var i = 0; i < count; i++)
        {
            var go = _toggleTemplate.Instantiate(_toggleGroup.Transform);
            var component = go.GetComponent<TutorialToggleComponent>() ?? go.AddComponent<TutorialToggleComponent>();
            // The page index the toggle reports. It is read when the event fires, so setting it
            // after the component is created is early enough.
            component.Value = i;
            if (component.Toggle is { } toggle) toggle.Group = _toggleGroup;
            _toggleList.Add(component);
        }
    }

    public void Register()
    {
        foreach (var t in _toggleList) t.OnToggleOnEvent += _onToggleOn;
    }

    public void Unregister()
    {
        foreach (var t in _toggleList) t.OnToggleOnEvent -= _onToggleOn;
    }

    /// <summary>
    /// Switches the whole row off before turning the first on, silently, so that resetting does not
    /// trigger ShowPage through the toggle events.
    /// </summary>
    public void ResetToggle()
    {
        foreach (var t in _toggleList) t.Toggle?.SetIsOnWithoutNotify(false);
        SetActiveToggleWithoutNotify(0);
    }

    /// <summary>
    /// An index outside the row is ignored, which covers a row left empty by a missing template or
    /// group. Being silent, it cannot loop back into ShowPage.
    /// </summary>
    public void SetActiveToggleWithoutNotify(int index)
    {
        if (index >= 0 && index < _toggleList.Count) _toggleList[index].Toggle?.SetIsOnWithoutNotify(true);
    }
}
