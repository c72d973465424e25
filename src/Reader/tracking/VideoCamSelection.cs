/*
 * Decides which camera index is used when the computer has several cameras. OnCreated reads the
 * camera list and looks for the saved name in it; a match settles the choice without drawing
 * anything for several cameras. Otherwise OnGui draws the chooser while no camera is found or
 * several still await a choice, and its button confirms and saves the name. SelectionIndex refers
 * to the order of the list from CameraNames and counts as chosen only once SelectionDone is true.
 */
using System.Text;
using Engine;
using Engine.Mathematics;
using Platform.Tracker;

namespace Reader;

/// <summary>
/// The choice among several device cameras. The tracker driver's initialisation waits on it and takes
/// <see cref="SelectionIndex"/> as the camera index. The last choice is kept in a small text file holding
/// the chosen camera's name.
/// </summary>
public class VideoCamSelection : Behaviour
{
    public const string PleaseChoose = "Please choose a camera and click on the Select Camera button";
    public const string NoCamera = "No camera detected! Please attach a camera to the computer.";

    /// <summary>Largest selection file read; a camera name is a short line.</summary>
    public const int MaxSelectionFileBytes = 1024;

    public bool SaveCameraSelected = true;
    public bool NoVideoCamDetected;
    public bool SeveralVideoCamsDetected;
    public int SelectionIndex;
    public bool SelectionDone;
    public string VideoCamSelectionFile = "VideoCamSelection.txt";
    public bool ShowVideoCamSelection;
    public string CameraText = PleaseChoose;
    public Vec2 ScrollViewVector;
    /// <summary>
    /// The index when the list was last opened; OnGui compares the grid's answer with it to notice
    /// a pick.
    /// </summary>
    public int LastSelection;
    /// <summary>
    /// The name on the drop-down button and the text that gets saved; empty means no camera.
    /// </summary>
    public string SelectionString = "";

    protected override void OnCreated()
    {
        // Split gives at least one element even for empty text, so names[0] exists and an empty
        // first name stands for no camera.
        var names = CameraNames();
        SelectionString = names[0];
        if (SelectionString.Length == 0)
        {
            NoVideoCamDetected = true;
            CameraText = NoCamera;
        }
        else if (names.Length > 1)
        {
            SeveralVideoCamsDetected = true;
        }
        if (ReadSelectionFile(VideoCamSelectionFile) is { } saved)
        {
            // The loop runs to the end, so with equal names the last one wins: saved "B" in A, B,
            // B gives index 2. No match leaves SelectionDone false.
            for (int i = 0; i < names.Length; i++)
            {
                if (names[i] != saved) continue;
                SelectionIndex = i;
                SelectionDone = true;
            }
        }
    }

    private static string[] CameraNames()
    {
        using var v = qexpc.QEXThread_GetAvailableCameras();
        // The string is built before the using declaration disposes v on return.
        return GameUtils.VecUChar2String(v).Split('\n');
    }

    /// <summary>
    /// The saved camera name, or null when there is no file or it cannot be used; an unreadable, oversized or
    /// malformed file (control characters, bytes that are not UTF-8 text) is a logged error.
    /// </summary>
    internal static string? ReadSelectionFile(string path)
    {
        byte[] bytes;
        try
        {
            var result = SafeFile.TryReadAllBytes(path, MaxSelectionFileBytes, out bytes, out var refusal);
            // A missing file is the normal state before any choice was saved, so nothing is
            // logged.
            if (result == ReadResult.Missing) return null;
            if (result == ReadResult.Refused) { Log.Error($"camera selection file refused: {refusal}; no camera is preselected"); return null; }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"camera selection file '{path}' could not be read: {ex.Message}; no camera is preselected");
            return null;
        }
        string text;
        try
        {
            // Strict decoding throws on bad bytes; the default would put replacement characters in
            // the name, which would then silently match no camera.
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            Log.Error($"camera selection file '{path}' is not UTF-8 text; no camera is preselected");
            return null;
        }
        // Even one trailing line break, as an editor may add, rejects the file; WriteSelectionFile
        // therefore writes the bare name.
        if (text.Any(char.IsControl))
        {
            Log.Error($"camera selection file '{path}' is malformed: a camera name holds no control characters or line breaks; no camera is preselected");
            return null;
        }
        return text;
    }

    /// <summary>Writes the name as the whole file, replacing it only once complete.</summary>
    internal static void WriteSelectionFile(string path, string name)
    {
        if (!AtomicFile.TryReplace(path, new UTF8Encoding(false).GetBytes(name), out var error))
            Log.Error($"camera selection file '{path}' could not be written: {error}");
    }

    protected override void OnGui()
    {
        if (!(NoVideoCamDetected || (SeveralVideoCamsDetected && !SelectionDone))) return;
        // Read again on each pass while the chooser shows, so cameras attached or removed
        // meanwhile are noticed.
        var names = CameraNames();
        // The shown name has left the list, so its index is stale too; both restart at the first
        // entry.
        if (Array.IndexOf(names, SelectionString) < 0)
        {
            LastSelection = 0;
            SelectionIndex = 0;
            SelectionString = names[0];
            CameraText = SelectionString.Length == 0 ? NoCamera : PleaseChoose + ".";
        }
        // A single named camera leaves nothing to choose. This pass still draws; the next one
        // returns at the top.
        if (names.Length == 1 && SelectionString.Length > 0)
        {
            NoVideoCamDetected = false;
            SeveralVideoCamsDetected = false;
            SelectionIndex = 0;
            SelectionDone = true;
        }

        var label = new GuiStyle { FontSize = 20, TextColor = ColorF.black, Alignment = TextAnchor.UpperLeft };
        var button = new GuiStyle { FontSize = 20, TextColor = ColorF.black };
        Gui.Label(new RectF(100, 70, 700, 30), CameraText, label);
        if (Gui.Button(new RectF(100, 100, 400, 30), SelectionString, button))
        {
            ShowVideoCamSelection = !ShowVideoCamSelection;
            LastSelection = SelectionIndex;
        }
        if (ShowVideoCamSelection)
        {
            int n = names.Length;
            ScrollViewVector = Gui.BeginScrollView(new RectF(100, 140, 400, n * 30), ScrollViewVector, new RectF(0, 0, 370, n * 30));
            SelectionIndex = Gui.SelectionGrid(new RectF(0, 0, 370, n * 30), SelectionIndex, names, 1, button);
            // Picking the entry that was current at opening keeps the list open. Opened at 0, a
            // click on row 2 sets index 2, shows names[2] and closes it. The range check protects
            // the array access.
            if (SelectionIndex != LastSelection && SelectionIndex >= 0 && SelectionIndex < n)
            {
                ShowVideoCamSelection = false;
                SelectionString = names[SelectionIndex];
            }
            Gui.EndScrollView();
        }
        // Gui.Enabled is shared by later controls, so the old value is put back after the button.
        bool wasEnabled = Gui.Enabled;
        if (SelectionString.Length == 0) Gui.Enabled = false;
        if (Gui.Button(new RectF(515, 100, 135, 30), "Select Camera", button))
        {
            SelectionDone = true;
            if (SaveCameraSelected) WriteSelectionFile(VideoCamSelectionFile, SelectionString);
        }
        Gui.Enabled = wasEnabled;
    }
}
