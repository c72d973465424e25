using System.Collections;
using Engine;

namespace Reader;

/// <summary>
/// Added to the first child of a loaded colouring model: puts the photographed page on the renderers the
/// model's data (<see cref="ResetModelRenderer"/>, <see cref="ResetModelRendererWithoutHead"/>) lists, and
/// plays the listed animations when "TheCollider" is touched, telling the colouring book when they have all
/// ended. One listener watches the animations however often the model is touched; a model without
/// animations plays nothing and starts none.
/// </summary>
public class DrawBookModelControl : Behaviour
{
    /// <summary>The tap collider of a colouring model; its parent carries this component.</summary>
    public const string ColliderName = "TheCollider";

    public ResetModelRenderer? m_resetmodelrenderer;
    public ResetModelRendererWithoutHead? m_resetmodelrendererWithoutHead;
    public List<Renderer> modelRenderers = new();
    public List<Renderer> modelRenderer = new();
    public List<int> modelRendererInt = new();
    public List<ClipAnimation> animations = new();
    public bool isInit;

    private DeferredStep? _listener;

    protected override void OnCreated() => ReadLists();

    /// <summary>Reads the model's lists once.</summary>
    private void ReadLists()
    {
        if (isInit) return;
        m_resetmodelrenderer = Get<ResetModelRenderer>();
        if (m_resetmodelrenderer is { } full)
        {
            modelRenderers = full.modelRenderers;
            animations = full.animations;
        }
        m_resetmodelrendererWithoutHead = Get<ResetModelRendererWithoutHead>();
        if (m_resetmodelrendererWithoutHead is { } part)
        {
            modelRenderer = part.modelRenderer;
            modelRendererInt = part.modelRendererInt;
            animations = part.drawBookAnimation;
        }
        isInit = true;
    }

    /// <summary>
    /// The texture on every material of each listed renderer (its one material when it has one), and on the
    /// one listed material of each renderer of the head-keeping list; an index outside a renderer's materials
    /// is logged and skipped.
    /// </summary>
    public void ResetRendererMaterial(Texture? newTexture)
    {
        ReadLists();
        if (m_resetmodelrenderer is not null && modelRenderers.Count > 0)
            m_resetmodelrenderer.ResetRendererMaterial(newTexture);
        if (m_resetmodelrendererWithoutHead is null) return;
        for (int i = 0; i < modelRenderer.Count; i++)
        {
            var r = modelRenderer[i];
            if (!r) continue;
            if (i >= modelRendererInt.Count)
            {
                Log.Error($"colouring model: renderer {i} has no material index; it keeps its texture", Name);
                continue;
            }
            var mats = r.Materials;
            int k = modelRendererInt[i];
            if (k < 0 || k >= mats.Length || mats[k] is null)
            {
                Log.Error($"colouring model: material {k} of renderer {i} does not exist; it keeps its texture", Name);
                continue;
            }
            mats[k]!.MainTexture = newTexture;
        }
    }

    /// <summary>Plays each listed animation that is not playing; one listener then waits for them all to end.</summary>
    public void TouchModelEvent()
    {
        ReadLists();
        bool any = false;
        foreach (var a in animations)
        {
            if (!a) continue;
            any = true;
            if (!a.IsPlaying()) a.Play();
        }
        Log.Info("==DrawBookModelControl==TouchModelEvent==" + (any ? "plays" : "no animations"));
        if (!any || _listener is { IsDone: false }) return;
        _listener = StartStep(ListenToAnimationStop());
    }

    /// <summary>Once none of the animations plays, the colouring book hears that they all stopped.</summary>
    public IEnumerator ListenToAnimationStop()
    {
        while (true)
        {
            yield return null;
            bool playing = false, any = false;
            foreach (var a in animations)
            {
                if (!a) continue;
                any = true;
                playing |= a.IsPlaying();
            }
            if (!any) yield break;
            if (playing) continue;
            if (GameGlobal.m_drawbookcontrol) GameGlobal.m_drawbookcontrol!.SetIsAnimationAllStop();
            yield break;
        }
    }
}
