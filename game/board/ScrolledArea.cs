using System.Numerics;
using Orrinet.Engine;

namespace Orrinet.Game.Board;

/// <summary>
/// Scrolls the board camera along the board and defines the playable column window. Its own object
/// carries the board: placed so that the board's left edge meets the view's left edge and its bottom the
/// view's bottom when the camera stands at x = 0.
/// </summary>
// Early, so a resized window has the board back in place before any tap of the frame is read.
[ExecutionOrder(-100)]
public sealed class ScrolledArea : Behaviour, Orrinet.Game.Level.IScrolledView
{
    /// <summary>The camera that scrolls.</summary>
    public Transform? mainCamera;

    private float _minViewX, _maxViewX, _minViewY, _maxViewY;
    private float _width, _heigth;
    private float _pointSize;
    private int _currentPoint = 2;
    private int _offsetInPoints;
    private int _gridSizeX;
    private Transform? transf;
    private Vector3 _newPos, _currentPos;
    private Vector3 _newCameraPos, _currentCameraPos;
    public bool moveToEnd;
    private Vector3 _lastCameraPosition;
    private (int W, int H) _screen;
    private bool _initialised;

    /// <summary>Seconds of a smooth-step scroll.</summary>
    public float duration = 10f;

    public float startTime;

    protected override void Awake() => transf = Transform;

    /// <summary>The column the camera is scrolled to.</summary>
    public int CurrentPoint => _currentPoint;

    public int GridSizeX => _gridSizeX;

    /// <summary>Where the camera is heading.</summary>
    public Vector3 CameraTarget => _newCameraPos;

    /// <summary>The playable columns for the current screen and scroll column (both ends included).</summary>
    public ColumnWindow Window => ColumnWindow.Compute(Screen.Width, Screen.Height, _currentPoint, _gridSizeX);

    public int MinVisibleX => Window.MinVisibleX;
    public int MaxVisibleX => Window.MaxVisibleX;

    public void Initialization(float width, float height, float minViewX, float maxViewX, float minViewY, float maxViewY,
        float pointSize, int offsetInPoints, int gridSizeX, bool moveToEnd)
    {
        transf ??= Transform;
        _width = width;
        _heigth = height;
        _minViewX = minViewX;
        _maxViewX = maxViewX;
        _minViewY = minViewY;
        _maxViewY = maxViewY;
        _pointSize = pointSize;
        _currentPoint = offsetInPoints;
        _offsetInPoints = offsetInPoints;
        _gridSizeX = gridSizeX;
        var own = new Vector3(width / 2f + minViewX, height / 2f + minViewY, transf.Position.Z);
        transf.Position = own;
        _newPos = _currentPos = own;
        if (mainCamera.Exists())
        {
            var cam = new Vector3(0, 0, mainCamera!.Position.Z);
            mainCamera.Position = cam;
            _currentCameraPos = _newCameraPos = _lastCameraPosition = cam;
        }
        if (moveToEnd) MoveToFast(gridSizeX);
        startTime = Time.Elapsed;
        _screen = (Screen.Width, Screen.Height);
        _initialised = true;
    }

    /// <summary>
    /// The window changed size: the board's left edge goes back to the view's left edge and the camera
    /// straight to the scroll column, so the cat stays in view and the next tap lands on the cell under it.
    /// </summary>
    public void FitToScreen()
    {
        _screen = (Screen.Width, Screen.Height);
        if (!_initialised) return;
        transf ??= Transform;
        float view = ViewWidth;
        _minViewX = -view / 2f;
        _maxViewX = view / 2f;
        var own = new Vector3(_width / 2f + _minViewX, _heigth / 2f + _minViewY, transf.Position.Z);
        transf.Position = own;
        _newPos = _currentPos = own;
        MoveToFast(_currentPoint);
    }

    /// <summary>Camera x for column <paramref name="point"/>: never left of 0, never past the last screenful.</summary>
    public float TargetX(int point)
    {
        float x = _pointSize * (point - _offsetInPoints);
        if (x <= 0) x = 0;
        // A board narrower than the view stays at the view's left edge rather than drifting right.
        float last = Math.Max(0f, _width - ViewWidth);
        if (x > last) x = last;
        return x;
    }

    private static float ViewWidth => Screen.Height > 0 ? Screen.Width * 1536f / Screen.Height : 0f;

    /// <summary>Scrolls forward to a column; a column at or left of the current one changes nothing.</summary>
    public void MoveTo(int newPoint)
    {
        if (newPoint <= _currentPoint) return;
        _currentPoint = newPoint;
        _newCameraPos.X = TargetX(newPoint);
        startTime = Time.Elapsed;
    }

    /// <summary>Jumps the camera to a column.</summary>
    public void MoveToFast(int newPoint)
    {
        _currentPoint = newPoint;
        _newCameraPos.X = TargetX(newPoint);
        if (!mainCamera.Exists()) return;
        var p = mainCamera!.Position;
        var to = new Vector3(_newCameraPos.X, p.Y, p.Z);
        mainCamera.Position = to;
        _currentCameraPos = _lastCameraPosition = to;
    }

    /// <summary>Scrolls back to the board's start.</summary>
    public void MoveToBack()
    {
        _currentPoint = _offsetInPoints;
        _newCameraPos.X = TargetX(_offsetInPoints);
        startTime = Time.Elapsed;
    }

    /// <summary>Scrolls to the board's end in end-scroll mode.</summary>
    public void MoveToEnd()
    {
        moveToEnd = true;
        _currentPoint = _gridSizeX;
        _newCameraPos.X = TargetX(_gridSizeX);
        startTime = Time.Elapsed;
    }

    protected override void Update()
    {
        // Before the frame's taps are turned into cells.
        if (_initialised && _screen != (Screen.Width, Screen.Height)) FitToScreen();
    }

    protected override void LateUpdate()
    {
        if (_initialised && _screen != (Screen.Width, Screen.Height)) FitToScreen();
        if (!mainCamera.Exists()) return;
        var read = mainCamera!.Position;
        _lastCameraPosition = read;
        float target = _newCameraPos.X;
        float x;
        if (read.X < target && !moveToEnd)
            x = Lerp(read.X, target, Time.Delta * 5f);
        else
            x = SmoothStep(read.X, target, duration > 0 ? (Time.Elapsed - startTime) / duration : 1f);
        if (x == read.X) return;
        var to = new Vector3(x, read.Y, read.Z);
        mainCamera.Position = to;
        _currentCameraPos = to;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);

    private static float SmoothStep(float from, float to, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        t = -2f * t * t * t + 3f * t * t;
        return to * t + from * (1f - t);
    }
}
