using System.Numerics;
using Tolvane.Engine.Core;
using Tolvane.Engine.Events;
using Tolvane.Engine.Logging;
using Tolvane.Engine.UI;

namespace Tolvane.App.UI;

/// <summary>
/// Turns a scroll view whose content holds a row (or column) of pages into a paged gallery. At start it lays the
/// pages out one viewport apart and sizes the content to hold them; when a drag ends it picks the page the gallery
/// belongs on (a short quick swipe steps one page) and brings the content there; next, previous and first-page
/// operations do the same; a row of dots shows the page nearest to the content's position.
/// </summary>
public class ScrollSnapRect : Component, IReceivesBeginDrag, IReceivesDrag, IReceivesEndDrag
{
    /// <summary>Distance (pixels) under which a glide to a page ends on the page.</summary>
    internal const float ArriveDistance = 0.25f;

    public int startingPage;
    public float fastSwipeThresholdTime = 0.3f;
    public int fastSwipeThresholdDistance = 100;
    /// <summary>How quickly the content glides to a chosen page: the fraction of the way covered per second, ×100%.</summary>
    public float decelerationRate = 10f;
    public SceneObject? prevButton;
    public SceneObject? nextButton;
    public Sprite? unselectedPage;
    public Sprite? selectedPage;
    public Transform? pageSelectionIcons;
    public SceneObject? galleryOneDots;

    private int _fastSwipeThresholdMaxLimit;
    private UIScrollView? _scrollView;
    private UIRect? _scrollViewRect;
    private UIRect? _container;
    private bool _horizontal;
    private int _pageCount;
    private int _currentPage;
    private bool _lerp;
    private Vector2 _lerpTo;
    private List<Vector2> _pagePositions = new();
    private bool _dragging;
    private float _timeStamp;
    private Vector2 _startPosition;
    private bool _showPageSelection;
    private int _previousPageSelectionIndex;
    private List<UIImage?>? _pageSelectionImages;

    public int CurrentPage => _currentPage;
    public int PageCount => _pageCount;
    public bool IsHorizontal => _horizontal;
    public bool IsGliding => _lerp;
    public Vector2 GlideTarget => _lerpTo;
    public IReadOnlyList<Vector2> PagePositions => _pagePositions;
    /// <summary>Page whose dot is selected; −1 before any.</summary>
    public int SelectedDot => _previousPageSelectionIndex;

    protected override void OnBegin()
    {
        _scrollView = GetComponent<UIScrollView>();
        _scrollViewRect = GetComponent<UIRect>();
        _container = _scrollView?.Content;
        if (_scrollView == null || _scrollViewRect == null || _container == null)
        {
            Log.Error($"ScrollSnapRect on '{Owner}' needs a scroll view with a content rectangle and a UI rectangle on its object");
            Enabled = false;
            return;
        }
        _pageCount = _container.Transform.ChildCount;

        if (_scrollView.Horizontal && !_scrollView.Vertical) _horizontal = true;
        else if (!_scrollView.Horizontal && _scrollView.Vertical) _horizontal = false;
        else
        {
            Log.Warning("Confusing setting of horizontal/vertical direction. Default set to horizontal.");
            _horizontal = true;
        }

        SetPagePositions();
        InitPageSelection();
        SetPageSelection(startingPage);

        if (nextButton != null) ButtonOf(nextButton)?.OnClick.AddListener(NextScreen);
        if (prevButton != null) ButtonOf(prevButton)?.OnClick.AddListener(PreviousScreen);
    }

    private UIButton? ButtonOf(SceneObject obj)
    {
        var button = obj.GetComponent<UIButton>();
        if (button == null) Log.Warning($"ScrollSnapRect: '{obj}' has no button to listen to");
        return button;
    }

    /// <summary>Lays the pages out one page extent apart, sizes the content to hold them and records each page's content position.</summary>
    public void SetPagePositions()
    {
        int width = 0, height = 0, totalWidth = 0, totalHeight = 0, halfHeight = 0;
        if (_horizontal)
        {
            width = (int)_scrollViewRect!.Width;
            totalWidth = width * _pageCount;
        }
        else
        {
            height = (int)_scrollViewRect!.Height;
            halfHeight = height / 2;
            totalHeight = height * _pageCount;
        }
        _fastSwipeThresholdMaxLimit = _horizontal ? width : height;

        _container!.SizeDelta = new Vector2(totalWidth, totalHeight);
        _container.AnchoredPosition = new Vector2(totalWidth / 2, totalHeight / 2);

        _pagePositions.Clear();
        for (int i = 0; i < _pageCount; i++)
        {
            var page = _container.Transform.GetChild(i).Owner.GetComponent<UIRect>();
            var position = _horizontal
                ? new Vector2(i * width - totalWidth / 2, 0)
                : new Vector2(0, totalHeight / 2 - halfHeight - i * height);
            if (page != null) page.AnchoredPosition = position;
            _pagePositions.Add(-position);
        }
    }

    /// <summary>Makes <paramref name="aPageIndex"/> (held inside the pages) the current page and glides the content there.</summary>
    public void LerpToPage(int aPageIndex)
    {
        if (_pageCount == 0) return;
        aPageIndex = Math.Clamp(aPageIndex, 0, _pageCount - 1);
        _lerpTo = _pagePositions[aPageIndex];
        _lerp = true;
        _currentPage = aPageIndex;
    }

    public void NextScreen() => LerpToPage(_currentPage + 1);

    public void PreviousScreen() => LerpToPage(_currentPage - 1);

    public void GoToFirstPage() => LerpToPage(0);

    /// <summary>The page whose content position is nearest to the content's; the lower index on a tie.</summary>
    public int GetNearestPage()
    {
        var current = _container?.AnchoredPosition ?? Vector2.Zero;
        int nearest = _currentPage;
        float best = float.MaxValue;
        for (int i = 0; i < _pagePositions.Count; i++)
        {
            float d = Vector2.DistanceSquared(current, _pagePositions[i]);
            if (d < best)
            {
                best = d;
                nearest = i;
            }
        }
        return nearest;
    }

    public void InitPageSelection()
    {
        _showPageSelection = unselectedPage != null && selectedPage != null;
        if (!_showPageSelection) return;
        if (pageSelectionIcons != null && pageSelectionIcons.ChildCount == _pageCount)
        {
            _previousPageSelectionIndex = -1;
            _pageSelectionImages = new List<UIImage?>();
            for (int i = 0; i < pageSelectionIcons.ChildCount; i++)
            {
                var img = pageSelectionIcons.GetChild(i).Owner.GetComponent<UIImage>();
                if (img == null) Log.Warning("Page selection icon at position " + i + " is missing Image component");
                _pageSelectionImages.Add(img);
            }
        }
        else
        {
            Log.Warning("Different count of pages and selection icons - will not show page selection");
            _showPageSelection = false;
        }
    }

    /// <summary>Selects the dot of a page and unselects the previous one, each resized to its sprite.</summary>
    public void SetPageSelection(int aPageIndex)
    {
        if (!_showPageSelection || _pageSelectionImages == null) return;
        if (aPageIndex == _previousPageSelectionIndex) return;
        if (aPageIndex < 0 || aPageIndex >= _pageSelectionImages.Count) return;
        if (_previousPageSelectionIndex >= 0 && _previousPageSelectionIndex < _pageSelectionImages.Count)
            ShowDot(_pageSelectionImages[_previousPageSelectionIndex], unselectedPage);
        ShowDot(_pageSelectionImages[aPageIndex], selectedPage);
        _previousPageSelectionIndex = aPageIndex;
    }

    private static void ShowDot(UIImage? dot, Sprite? sprite)
    {
        if (dot == null) return;
        dot.Sprite = sprite;
        dot.SetNativeSize();
    }

    protected override void OnFrame()
    {
        if (_lerp && _container != null) Glide();
        if (_showPageSelection) SetPageSelection(GetNearestPage());
        if (galleryOneDots != null) pageSelectionIcons = galleryOneDots.Transform;
    }

    /// <summary>One frame of the glide to the chosen page; the scroll view's own inertia is held still meanwhile.</summary>
    private void Glide()
    {
        float dt = Runtime?.Clock.UnscaledDeltaTime ?? 0f;
        float step = Math.Clamp(decelerationRate * dt, 0f, 1f);
        var position = Vector2.Lerp(_container!.AnchoredPosition, _lerpTo, step);
        if (Vector2.Distance(position, _lerpTo) < ArriveDistance)
        {
            position = _lerpTo;
            _lerp = false;
        }
        _scrollView?.StopMovement();
        _container.AnchoredPosition = position;
    }

    public void OnBeginDrag(PointerEvent eventData)
    {
        _lerp = false;
        _dragging = false;
    }

    public void OnDrag(PointerEvent eventData)
    {
        if (!_dragging)
        {
            _dragging = true;
            _timeStamp = (float)(Runtime?.Clock.UnscaledTime ?? 0);
            _startPosition = _container?.AnchoredPosition ?? Vector2.Zero;
        }
        else if (_showPageSelection)
        {
            SetPageSelection(GetNearestPage());
        }
    }

    public void OnEndDrag(PointerEvent eventData)
    {
        var position = _container?.AnchoredPosition ?? Vector2.Zero;
        float difference = _horizontal ? _startPosition.X - position.X : position.Y - _startPosition.Y;
        float now = (float)(Runtime?.Clock.UnscaledTime ?? 0);
        if (now - _timeStamp < fastSwipeThresholdTime
            && Math.Abs(difference) > fastSwipeThresholdDistance
            && Math.Abs(difference) < _fastSwipeThresholdMaxLimit)
        {
            LerpToPage(difference > 0 ? _currentPage + 1 : _currentPage - 1);
        }
        else
        {
            LerpToPage(GetNearestPage());
        }
        _dragging = false;
    }
}
