using System.Globalization;
using System.Numerics;
using FactoryRescue.Platform.Engine;
using FactoryRescue.Platform.Rendering;

namespace FactoryRescue.Tools;

/// <summary>
/// Developer tool on a camera: a free-flying camera (w a s d, mouse, scroll), numbered PNG
/// screenshots at a multiple of the window size (F), time-lapse at a fixed rate of game time
/// (I starts, O stops) and freezing game time (P). Every step writes a plain log line.
/// </summary>
public sealed class ScreenShotScript : Component
{
    public const string ImageNameKey = "ImageName";

    public enum RotationAxes { MouseXAndY = 0, MouseX = 1, MouseY = 2 }

    public string ImagePrefix = "Image ";
    public int imageName;
    public int resolutionX = 4;
    public float CurrentTime;
    public bool TakingScreenShots;
    public float VideoRecordingFPS = 12f;
    public bool StartRecording;
    public bool inScreenShot;
    public bool paused;
    public bool AllowMovement;
    public RotationAxes axes = RotationAxes.MouseXAndY;
    public float sensitivityX = 15f;
    public float sensitivityY = 15f;
    public float minimumY = -60f;
    public float maximumY = 60f;
    public float rotationY;
    public float MoveSpeed = 20f;
    public float ZoomAmount;
    public float MaxZoom = 1e8f;
    public float ZoomSpeed = 10f;
    public bool LockCurser;

    // Names given to the engine in frame requestedFrame; their files are written once that frame is drawn.
    readonly List<string> requested = new();
    long requestedFrame;

    // The tool freezes game time for P and for a time-lapse capture, and gives back the scale the
    // game had when both are over: a game in slow motion or behind its own pause stays so.
    bool captureHold;
    bool holding;
    float heldScale = 1f;
    // The cursor lock last applied: the tool sets the cursor only when its own lock changes, so the
    // game's mouse capture (or its release by Esc) is not undone each step.
    bool appliedLock;

    protected override void OnStart() => imageName = Prefs.GetInt(ImageNameKey, 0);

    protected override void OnPhysicsStep()
    {
        var input = Object.Engine.Input;
        if (LockCurser != appliedLock)
        {
            appliedLock = LockCurser;
            input.CursorLocked = LockCurser;
        }
        // F is read once a frame, in the per-frame pass (which also runs while paused): a frame
        // runs any number of steps, and each of them would see the same release again.
        if (input.GetKeyUp(Key.I)) StartRecording = true;
        if (input.GetKeyUp(Key.O))
        {
            StartRecording = false;
            CancelInvoke(nameof(TakeScreenShot));
        }
        if (StartRecording) TakingScreenShots = true;
        else
        {
            TakingScreenShots = false;
            // Recording is over: a freeze kept for a capture that will not come ends with it.
            if (captureHold)
            {
                captureHold = false;
                if (!paused) Release();
            }
        }
    }

    protected override void OnUpdate()
    {
        var input = Object.Engine.Input;
        ReleaseWritten();
        if (AllowMovement) MoveCamera();
        if (input.GetKeyUp(Key.F)) TakeScreenShot();
        if (input.GetKeyUp(Key.P))
        {
            if (paused)
            {
                paused = false;
                if (!captureHold) Release();
                Log.Line("Resume");
            }
            else
            {
                Log.Line("Pause");
                paused = true;
                Hold();
            }
        }
        if (TakingScreenShots)
        {
            CurrentTime += GameTime.Delta;
            Log.Line("Current time" + CurrentTime.ToString(CultureInfo.InvariantCulture));
            if (1.0 / VideoRecordingFPS < CurrentTime)
            {
                CurrentTime = 0f;
                captureHold = true;
                Hold();
                Invoke(nameof(TakeScreenShot), 0f);
            }
        }
        if (inScreenShot)
        {
            Log.Line("Out of Screen Shot");
            inScreenShot = false;
            // A capture taken while paused leaves the game paused: only P resumes it. A capture
            // by F froze nothing, so there is nothing to resume.
            if (captureHold)
            {
                captureHold = false;
                if (!paused) Release();
            }
        }
    }

    void Hold()
    {
        if (!holding)
        {
            heldScale = GameTime.Scale;
            holding = true;
        }
        GameTime.Scale = 0f;
    }

    void Release()
    {
        if (!holding) return;
        holding = false;
        // The game set a scale of its own meanwhile (its resume button): that one stands.
        if (GameTime.Scale == 0f) GameTime.Scale = heldScale;
    }

    /// <summary>Fly, look and zoom.</summary>
    public void MoveCamera()
    {
        var input = Object.Engine.Input;
        var t = Transform;
        float step = MoveSpeed * GameTime.Delta;
        if (input.GetKey(Key.W)) t.Translate(Vector3.UnitZ * step);
        if (input.GetKey(Key.S)) t.Translate(-Vector3.UnitZ * step);
        if (input.GetKey(Key.A)) t.Translate(-Vector3.UnitX * step);
        if (input.GetKey(Key.D)) t.Translate(Vector3.UnitX * step);

        switch (axes)
        {
            case RotationAxes.MouseX:
                t.Rotate(new Vector3(0f, input.GetAxis("Mouse X") * sensitivityX, 0f));
                break;
            case RotationAxes.MouseY:
                rotationY = Math.Clamp(rotationY + input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                t.LocalEulerAngles = new Vector3(-rotationY, t.LocalEulerAngles.Y, 0f);
                break;
            default:
                float yaw = t.LocalEulerAngles.Y + input.GetAxis("Mouse X") * sensitivityX;
                rotationY = Math.Clamp(rotationY + input.GetAxis("Mouse Y") * sensitivityY, minimumY, maximumY);
                t.LocalEulerAngles = new Vector3(-rotationY, yaw, 0f);
                break;
        }

        float s = input.GetAxis("Mouse ScrollWheel");
        Log.Line("Zoom Value " + s.ToString(CultureInfo.InvariantCulture));
        if (s == 0f) return;
        ZoomAmount = Math.Clamp(ZoomAmount + s, -MaxZoom, MaxZoom);
        float zoomStep = MathF.Min(MathF.Abs(s), MaxZoom - MathF.Abs(ZoomAmount));
        t.Translate(Vector3.UnitZ * (zoomStep * ZoomSpeed * MathF.Sign(s)));
    }

    void ReleaseWritten()
    {
        if (requested.Count == 0 || requestedFrame == Object.Engine.Time.FrameCount) return;
        for (int i = 0; i < requested.Count; i++) CaptureFiles.Release(requested[i]);
        requested.Clear();
    }

    /// <summary>One screenshot: the next number, stored, and the window captured to that file after this frame is drawn.</summary>
    public void TakeScreenShot()
    {
        inScreenShot = true;
        Log.Line("Taking Screen Shot");
        // Another copy of this tool, or a file left by an earlier run, may already hold the next
        // number: take the first one that is free, so no screenshot is written over.
        imageName = Math.Max(imageName, Prefs.GetInt(ImageNameKey, 0));
        string path;
        do
        {
            imageName++;
            path = CaptureFiles.Resolve(ImagePrefix + imageName.ToString(CultureInfo.InvariantCulture) + ".png");
        }
        while (!CaptureFiles.TryClaim(path));
        ReleaseWritten();
        requested.Add(path);
        requestedFrame = Object.Engine.Time.FrameCount;
        Prefs.SetInt(ImageNameKey, imageName);
        Log.Line("Capturing Screen Shot");
        ScreenCapture.CaptureScreenshot(path, resolutionX);
        Log.Line("Done Screen Shot Capture");
    }
}
