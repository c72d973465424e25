/*
 * Records engine callbacks and calls made by name as "label:event" strings in one static list, so
 * that a test can compare their exact order across several objects. The list outlives a test, so
 * it has to be cleared before an exact comparison.
 */
using System.Collections;
using Engine;

namespace Tests.Core;

/// <summary>A behaviour that writes its callbacks into a shared journal.</summary>
internal class Probe : Behaviour
{
    public static readonly List<string> Journal = new();
    public string Label = "p";

    private void Note(string what) => Journal.Add($"{Label}:{what}");

    protected internal override void OnCreated() => Note("created");
    protected internal override void OnEnabled() => Note("enabled");
    protected internal override void OnStarted() => Note("started");
    protected internal override void OnFrame() => Note("frame");
    protected internal override void OnAfterFrame() => Note("after");
    protected internal override void OnDisabled() => Note("disabled");
    protected internal override void OnDestroyed() => Note("destroyed");

    public void Ping() => Note("ping");
    private void Secret(string arg) => Note("secret " + arg);
    public void Later() => Note("later");

    /// <summary>
    /// Has no end: each resume notes one tick and yields, so a caller must not run it to
    /// completion.
    /// </summary>
    public IEnumerator Ticker()
    {
        while (true)
        {
            Note("tick");
            yield return null;
        }
    }

    public IEnumerator WaitSeconds(float s)
    {
        yield return Wait.Seconds(s);
        Note("waited");
    }
}
