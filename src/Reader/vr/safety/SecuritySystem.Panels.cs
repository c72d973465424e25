using System.Collections;
using Engine;
using Engine.Mathematics;

namespace Reader;

// The panels' fades and flip-books, one step of each per physics step. A panel's alpha is the alpha of its
// material's "_Color"; speeds are alpha units per physics step.
public partial class SecuritySystem_v1
{
    private const string ColorProperty = "_Color";

    // the one collider enabling each panel may have waiting; a fade down drops it, so a hidden panel stays unselectable
    private readonly Dictionary<SecurityModelUI, DeferredStep> _pendingColliders = new(ReferenceEqualityComparer.Instance);

    /// <summary>How many collider enablings wait: at most one per panel.</summary>
    public int PendingColliders => _pendingColliders.Count;

    /// <summary>Whether a collider enabling of <paramref name="ui"/> is waiting.</summary>
    public bool IsColliderPending(SecurityModelUI ui) => _pendingColliders.TryGetValue(ui, out var step) && !step.IsDone;

    /// <summary>Puts a panel under "SecurityUI" at its origin, facing as it does.</summary>
    public void FollowCamera(Transform? ui)
    {
        if (ui is null || !Exists(SecurityUI)) return;
        ui.SetParent(SecurityUI, keepWorldPose: false);
        ui.LocalPosition = Vec3.zero;
        ui.LocalRotation = Quat.identity;
    }

    /// <summary>One physics step of a panel coming in: moved where it is shown the first time, its collider enabled a while later.</summary>
    public void DoGradientUpPlaneUI(SecurityModelUI? ui)
    {
        if (ui is null || ui.Renderer is not { } renderer) return;
        if (!ui.IsChange && ui.SecurityUIObj is { } panel && panel.Alive)
        {
            if (ui.IsAlwaysFollowCamera)
            {
                FollowCamera(panel.Transform);
                ui.IsChange = true;
            }
            else if (ui.IsFollowCameraThenBack)
            {
                panel.Transform.SetParent(Transform);
                ui.IsChange = true;
            }
        }
        if (ui.SolidCollider is not null && !IsColliderPending(ui)) _pendingColliders[ui] = StartStep(setMeshCollider(ui));
        GradientPlaneUI(renderer, 1, ui.HighestAlpha, ui.ToHighestAlphaSpeed, ui.ReturnEvent);
    }

    /// <summary>One physics step of a panel going: unselectable at once.</summary>
    public void DoGradientDownPlaneUI(SecurityModelUI? ui)
    {
        if (ui is null || ui.Renderer is not { } renderer) return;
        CloseCollider(ui);
        GradientPlaneUI(renderer, -1, ui.LowestAlpha, ui.ToLowestAlphaSpeed, ui.ReturnEvent);
    }

    /// <summary>One physics step of a choice panel going while a result comes: the VR interface fades out once; this fade never ends the step's work.</summary>
    public void DoGradientDownPlaneChooseUI(SecurityModelUI? ui)
    {
        if (isCanHideSightUI)
        {
            isCanHideSightUI = false;
            Gaze()?.AllUIAlphaDown();
        }
        if (ui is null || ui.Renderer is not { } renderer) return;
        CloseCollider(ui);
        GradientChooseUI(renderer, -1, ui.LowestAlpha, ui.ToLowestAlphaSpeed, false);
    }

    private void CloseCollider(SecurityModelUI ui)
    {
        if (_pendingColliders.Remove(ui, out var pending)) StopStep(pending);
        if (ui.SolidCollider is { } collider) collider.Enabled = false;
    }

    private static float Alpha(Material m) => m.GetColor(ColorProperty).a;

    private static void SetAlpha(Material m, float alpha)
    {
        var c = m.GetColor(ColorProperty);
        m.SetColor(ColorProperty, new ColorF(c.r, c.g, c.b, alpha));
    }

    /// <summary>
    /// One alpha step toward <paramref name="ChangeTo"/> (<paramref name="IsAdd"/> +1 up, −1 down); at it, the
    /// step's work stops and, with <paramref name="IsDoEventEnd"/>, the step's event ends.
    /// </summary>
    public void GradientPlaneUI(MeshRenderer? renderer, int IsAdd, float ChangeTo, float ChangeSpeed, bool IsDoEventEnd)
    {
        if (renderer?.Material is not { } m) return;
        float alpha = Alpha(m);
        if (IsAdd > 0 ? alpha >= ChangeTo : alpha <= ChangeTo)
        {
            IsCanUpdate = false;
            if (IsDoEventEnd) EventEnd(false);
            return;
        }
        SetAlpha(m, alpha + IsAdd * ChangeSpeed);
    }

    /// <summary>One alpha step of a choice panel toward <paramref name="ChangeTo"/>; it stops there and never ends the step's work.</summary>
    public void GradientChooseUI(MeshRenderer? renderer, int IsAdd, float ChangeTo, float ChangeSpeed, bool IsDoEventEnd)
    {
        if (renderer?.Material is not { } m) return;
        float alpha = Alpha(m);
        if (IsAdd > 0 ? alpha < ChangeTo : alpha > ChangeTo) SetAlpha(m, alpha + IsAdd * ChangeSpeed);
    }

    /// <summary>
    /// One physics step of a flip-book: each picture shows for <see cref="SecurityModelUI.ChangeTextureSpeed"/>
    /// physics steps, the first flip showing the second picture; the first step after the event start starts the
    /// step's timer of <see cref="SecurityModelUI.ChangeTextureTime"/> seconds.
    /// </summary>
    public void DoChangeTexture(SecurityModelUI? ui)
    {
        if (ui is null) return;
        if (!IsDoChangeTexture)
        {
            IsDoChangeTexture = true;
            StartStep(DoChangeStep(ui.ChangeTextureTime, false));
        }
        ChangeSpeedNum++;
        if (ChangeSpeedNum < ui.ChangeTextureSpeed) return;
        var list = ui.ChangeTextureList ?? [];
        tempChangeTextureNum++;
        if (tempChangeTextureNum >= list.Length) tempChangeTextureNum = 0;
        if (tempChangeTextureNum < list.Length && list[tempChangeTextureNum] is { } picture && ui.Material is { } m) m.MainTexture = picture;
        ChangeSpeedNum = 0;
    }

    /// <summary>Enables the panel's mesh collider after its <see cref="SecurityModelUI.OpenColliderTime"/>.</summary>
    public IEnumerator setMeshCollider(SecurityModelUI ui)
    {
        yield return After(ui.OpenColliderTime);
        _pendingColliders.Remove(ui);
        if (ui.Renderer?.SceneObject.Get<MeshCollider>() is { } collider) collider.Enabled = true;
    }
}
