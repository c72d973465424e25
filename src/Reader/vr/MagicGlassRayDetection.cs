using System.Collections;
using Engine;
using Engine.Mathematics;
using Platform.Widgets;

namespace Reader;

/// <summary>
/// The gaze selector on "Main Camera": a ray from <see cref="RayCamera"/> through the centre of the view; resting
/// on one collider for a second selects it. A selection opens a panorama hot spot, starts a ride actor's events or
/// applies a safety scenario's choice; the selector also runs the selection side of a VR-scene book's guided tour
/// and points three arrows at the object to look at next.
/// </summary>
public class MagicGlassRayDetection : Behaviour
{
    public enum ChoosenState { LoseChoosen = 0, IsChoosening = 1, Choosened = 2, CanNotChoosen = 3, CanChoosen = 4 }

    public enum ModelType { normalBook = 0, VR4D = 1, nothing = 2 }

    /// <summary>How long the gaze rests on an object to select it.</summary>
    public const float DwellSeconds = 1f;

    /// <summary>At tour step 1 a selected object is released this long after its selection.</summary>
    public const float TourReleaseSeconds = 5.6f;

    /// <summary>Arrows hide while the target lies this close to the view centre on both axes (viewport units).</summary>
    public const float DeadZone = 0.1f;

    public const string AnimalListName = "AnimalList";

    public VRUIControl? VRUIControl;
    public ChoosenState MyChoosenState = ChoosenState.LoseChoosen;
    public Camera? RayCamera;
    public bool IsTiYanBan;
    public int TiYanBanStep;
    public Transform?[] FollowUI = [];
    public Transform? FollowGM;
    public Ray ray;
    public Vec3 RayPoint;
    public Engine.RayHit hit;
    public ModelType modelType = ModelType.VR4D;
    public Vec3 FollowGMPosition;
    public Transform? lastCollider;
    public TweenScale? SecurityUITweenScale;
    public AudioSource? PlaySecurityUIScanningAudioObj;
    public AudioSource? PlaySecurityUIScannedAudioObj;
    public Transform? ChoosenGM;

    public void SetModelType(ModelType mt)
    {
        modelType = mt;
        Enabled = true;
        MyChoosenState = ChoosenState.CanNotChoosen;
    }

    public void ChangeCanRay() => MyChoosenState = ChoosenState.CanChoosen;

    public void ChangeDoNotRay() => MyChoosenState = ChoosenState.CanNotChoosen;

    public void StartTeachStep()
    {
        if (modelType != ModelType.VR4D) return;
        TiYanBanStep = 1;
        FollowGM = TourTarget("CarA");
    }

    private static Transform? TourTarget(string car) => SceneObject.Find(AnimalListName)?.Transform.Find(car)?.Find("Collider0");

    protected override void OnEnabled()
    {
        if (RayCamera) RayPoint = RayCamera!.ViewportToScreenPoint(new Vec3(0.5f, 0.5f, RayCamera.NearClip));
    }

    protected override void OnDisabled() => StopAllSteps();

    /// <summary>
    /// Back or reset: what the selector had selected goes with the book left. A running dwell stops (its hot spot
    /// shrinks back, the sight ring stops), and no object stays dwelt on or selected, so the next book's first
    /// selection finds no owner of an earlier one. The selector's switches (on or off, its state, its kind) are
    /// given back by the VR scene that set them.
    /// </summary>
    public void ForgetSelection()
    {
        DoStoptimeWaitCoroutines();
        timeLose();
        SecurityUITweenScale = null;
        lastCollider = null;
        ChoosenGM = null;
    }

    // ---- the ray -------------------------------------------------------------------------------------------------

    protected override void OnFrame()
    {
        if (MyChoosenState == ChoosenState.CanNotChoosen || !RayCamera) return;
        ray = RayCamera!.ScreenPointToRay(RayPoint);
        if (!Physics.RayCast(ray, out hit))
        {
            if (lastCollider is not null) DoStoptimeWaitCoroutines();
            lastCollider = null;
            timeLose();
            return;
        }
        if (hit.Collider.IsTrigger) return;
        var target = hit.Transform;
        if (target == lastCollider) return;
        if (IsTiYanBan && !TourAccepts(target)) return;
        MyChoosenState = ChoosenState.LoseChoosen;
        DoStoptimeWaitCoroutines();
        lastCollider = target;
        StartStep(nameof(timeWait), hit.Collider);
    }

    /// <summary>What the guided tour lets the gaze take at its current step.</summary>
    private bool TourAccepts(Transform target) => TiYanBanStep switch
    {
        0 => false,
        1 or 2 => target.Parent?.SceneObject.Name == "CarA",
        3 => target.Parent?.SceneObject.Name == "CarC",
        _ => true,
    };

    public void timeLose()
    {
        if (SecurityUITweenScale)
        {
            SecurityUITweenScale!.PlayReverse();
            SecurityUITweenScale = null;
        }
        if (MyChoosenState is ChoosenState.IsChoosening or ChoosenState.Choosened or ChoosenState.CanChoosen)
        {
            if (VRUIControl)
            {
                VRUIControl!.RestSightUI();
                VRUIControl.RestSightUIName();
            }
            MyChoosenState = ChoosenState.LoseChoosen;
        }
    }

    public void WhenOutOfHit(Collider? collider) => timeLose();

    public void WhenInHit(Collider collider) => StartStep(nameof(timeWait), collider);

    public void DoStoptimeWaitCoroutines() => StopStep(nameof(timeWait));

    // ---- the dwell -----------------------------------------------------------------------------------------------

    public IEnumerator timeWait(Collider collider)
    {
        if (modelType == ModelType.normalBook) PlaySecurityUIScanningAudio();
        if (collider && collider.SceneObject.Get<TweenScale>() is { } grow)
        {
            SecurityUITweenScale = grow;
            grow.PlayForward();
        }
        if (MyChoosenState is ChoosenState.LoseChoosen or ChoosenState.CanChoosen)
        {
            MyChoosenState = ChoosenState.IsChoosening;
            if (VRUIControl) VRUIControl!.StartSightUI();
        }
        yield return Wait.Seconds(DwellSeconds);
        if (MyChoosenState != ChoosenState.IsChoosening) yield break;
        MyChoosenState = ChoosenState.Choosened;
        if (!collider) yield break;
        var picked = collider.Transform;
        if (modelType != ModelType.VR4D)
        {
            if (VRUIControl) VRUIControl!.EndSightUI();
            if (modelType == ModelType.normalBook) PlaySecurityUIScannedAudio();
            yield return null;
            // the selection goes to the panorama whose scene is shown: the viewer handles it at once, the book as a step
            switch (PanoramaControl.Shown())
            {
                case PointControl viewer: viewer.LoadPointInfo(picked); break;
                case PanoramaBookControl book: StartStep(book.LoadPointInfo(picked)); break;
            }
            if (Owner(picked)?.Get<SecurityChooseUI_v1>() is { } choice) choice.ChooseEvent();
            yield break;
        }
        if (Owner(picked) is { } owner)
        {
            if (owner.GetInChildren<AniPlayCtrl>() is { } ani) ani.SetPlayAnimation();
            var parent = owner.Transform.Parent?.SceneObject;
            if (parent?.Get<MagicModelSystemControl>() is { } older) older.ColliderEventControl(owner);
            if (parent?.Get<CarCtrl>() is { } car)
            {
                car.PauseLastCarAnim();
                car.SetModelSystem(owner);
            }
            if (parent?.Get<MagicModelSystemControl_v1>() is { } root) root.ColliderEventControl(owner);
            else if (SceneObject.Find(AnimalListName)?.Get<MagicModelSystemControl_v1>() is { } list) list.ColliderEventControl(owner);
            if (owner.Get<SecurityChooseUI_v1>() is { } choice) choice.ChooseEvent();
        }
        if (VRUIControl)
        {
            VRUIControl!.EndSightUI();
            VRUIControl.StopAllTiYanBanAudio();
        }
        yield return StartStep(AdvanceTour());
    }

    /// <summary>
    /// The owner of a selection: <see cref="SearchParent"/>'s answer, or none (logged) when the owner it kept from an
    /// earlier selection has been destroyed since: a gone owner is never called.
    /// </summary>
    private SceneObject? Owner(Transform picked)
    {
        SearchParent(picked);
        if (ChoosenGM is null) return null;
        if (!ChoosenGM.SceneObject.Alive)
        {
            Log.Error("Gaze selection: the object selected before is gone; this selection is dropped", Name);
            ChoosenGM = null;
            return null;
        }
        return ChoosenGM.SceneObject;
    }

    /// <summary>The tour's step after a completed ride selection.</summary>
    private IEnumerator AdvanceTour()
    {
        switch (TiYanBanStep)
        {
            case 1:
                if (VRUIControl) VRUIControl!.StopplayputyourphoneintomagicglassAudio();
                TiYanBanStep = 2;
                StartStep(nameof(playfireagainAudio));
                yield return Wait.Seconds(TourReleaseSeconds);
                lastCollider = null;
                timeLose();
                break;
            case 2:
                TiYanBanStep = 3;
                StopStep(nameof(playfireagainAudio));
                StartStep(nameof(playfireanimalwitharrowAudio));
                FollowGM = TourTarget("CarC");
                break;
            case 3:
                TiYanBanStep = 4;
                StopStep(nameof(playfireanimalwitharrowAudio));
                VRUIControl.TourSource("animalyoulike")?.Play();
                FollowGM = null;
                ShowArrows(false);
                break;
            case 4:
                VRUIControl.TourSource("itsgoodonbegin")?.Play();
                TiYanBanStep = 5;
                break;
        }
    }

    /// <summary>The first transform from <paramref name="SearchGM"/> up to the root with a ride actor or a choice panel; none found keeps the last one.</summary>
    public void SearchParent(Transform? SearchGM)
    {
        for (var t = SearchGM; t is not null; t = t.Parent)
        {
            var o = t.SceneObject;
            if (o.Get<MagicModelSystem>() is not null || o.Get<MagicModelSystem_v1>() is not null || o.Get<SecurityChooseUI_v1>() is not null)
            {
                ChoosenGM = t;
                return;
            }
        }
    }

    public void PlaySecurityUIScanningAudio()
    {
        if (PlaySecurityUIScanningAudioObj) PlaySecurityUIScanningAudioObj!.Play();
    }

    public void PlaySecurityUIScannedAudio()
    {
        if (PlaySecurityUIScannedAudioObj) PlaySecurityUIScannedAudioObj!.Play();
    }

    // ---- the tour's prompts ------------------------------------------------------------------------------------------

    public IEnumerator playfireagainAudio() => Prompt("fireagain", nameof(playfireagainAudio));

    public IEnumerator playfireanimalwitharrowAudio() => Prompt("fireanimalwitharrow", nameof(playfireanimalwitharrowAudio));

    private IEnumerator Prompt(string sound, string loop)
    {
        if (VRUIControl && VRUIControl!.TestCanPlayAudio()) VRUIControl.TourSource(sound)?.Play();
        yield return Wait.Seconds(VRUIControl.PromptSeconds);
        StartStep(loop);
    }

    public void AllUIAlphaDown()
    {
        if (VRUIControl) VRUIControl!.AllUIAlphaDown();
    }

    public void AllUIAlphaUp()
    {
        if (VRUIControl) VRUIControl!.AllUIAlphaUp();
    }

    public void AllUIReset()
    {
        if (VRUIControl) VRUIControl!.AllUIReset();
    }

    // ---- the arrows ------------------------------------------------------------------------------------------------

    private void ShowArrows(bool on)
    {
        foreach (var arrow in FollowUI)
            if (arrow && arrow!.ChildCount > 0) arrow.GetChild(0).SceneObject.SetActive(on);
    }

    protected override void OnAfterFrame()
    {
        if (FollowGM is null || !FollowGM.SceneObject.Alive)
        {
            if (FollowUI.Length > 0 && FollowUI[0] is { ChildCount: > 0 } first && first.GetChild(0).SceneObject.ActiveSelf) ShowArrows(false);
            return;
        }
        if (!RayCamera) return;
        var v = RayCamera!.WorldToViewportPoint(FollowGM.Position);
        float x = 0.5f - v.x, y = 0.5f - v.y;
        FollowGMPosition = new Vec3(x, y, 0f);
        ShowArrows(!(MathF.Abs(x) < DeadZone && MathF.Abs(y) < DeadZone));
        var f = Transform.Forward;
        var d = (FollowGM.Position - Transform.Position).normalized;
        float? a = ArrowAngle(x, y, Vec3.Dot(f, d) > 0f);
        if (a is not { } angle) return;
        foreach (var arrow in FollowUI)
            if (arrow) arrow!.LocalEulerAngles = new Vec3(0f, 0f, angle);
    }

    /// <summary>
    /// The arrows' angle for a target at (<paramref name="x"/>, <paramref name="y"/>) from the view centre (x &gt; 0:
    /// left of it, y &gt; 0: below it); none where a target in front lies on a diagonal with x or y zero.
    /// </summary>
    public static float? ArrowAngle(float x, float y, bool inFront)
    {
        if (!inFront) return x > 0f ? 180f : 0f;
        float ax = MathF.Abs(x), ay = MathF.Abs(y);
        if (x < 0f && ax > 2f * ay) return 180f;
        if (x > 0f && ax > 2f * ay) return 0f;
        if (y > 0f && ay > 2f * ax) return 90f;
        if (y < 0f && ay > 2f * ax) return -90f;
        if (x < 0f && y > 0f) return 135f;
        if (x < 0f && y < 0f) return -135f;
        if (x > 0f && y > 0f) return 45f;
        if (x > 0f && y < 0f) return -45f;
        return null;
    }
}
