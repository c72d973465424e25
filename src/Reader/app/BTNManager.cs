using Engine;
using Engine.Mathematics;

namespace Reader;

/// <summary>
/// Arranges the buttons of a word card's button list in reading order: rows from top to bottom, each row
/// from left to right; a short list (fewer than five) becomes one row under <see cref="NewPar"/>, a longer
/// one rows of four under <see cref="btnParent"/>.
/// </summary>
public class BTNManager : Behaviour
{
    /// <summary>Lists of this many buttons or more are laid out in rows of four.</summary>
    public const int RowListMinimum = 5;
    public const int RowLength = 4;

    /// <summary>The object whose direct children are the list buttons.</summary>
    public Transform? btnParent;

    /// <summary>The parent of a short list after arrangement.</summary>
    public Transform? NewPar;

    public float LockBornX = -1.5f;
    public float LockBornY = 1.5f;
    public float LockBornZ = 4f;

    /// <summary>Buttons not yet ordered.</summary>
    public List<SceneObject> m_Objs = new();

    /// <summary>Buttons in their final order.</summary>
    public List<SceneObject> m_ObjsNewList = new();

    /// <summary>Orders the list buttons and lays them out.</summary>
    public void InitBtnArray()
    {
        if (!btnParent)
        {
            Log.Error("BTNManager: no button parent is set", Name);
            return;
        }
        float angle = GameGlobal.m_zupsdkfunction ? GameGlobal.m_zupsdkfunction!.btnRotateAngle : 0f;
        btnParent!.LocalEulerAngles = new Vec3(0f, 0f, -angle);

        m_Objs = new List<SceneObject>();
        foreach (var c in btnParent.Children)
            if (c != NewPar) m_Objs.Add(c.SceneObject);
        m_ObjsNewList.Clear();
        // The reader arranges the list after each of a card's button actions. Buttons an earlier arrangement
        // already moved into the short row come first, in their row order, so that the new ones are laid out
        // after them rather than on top of them.
        if (NewPar && NewPar != btnParent)
            foreach (var c in NewPar!.Children)
                if (c.SceneObject.Alive) m_ObjsNewList.Add(c.SceneObject);
        ChangePos();
        foreach (var o in m_ObjsNewList) Log.Info(o.Name);
        SortBtn();
    }

    /// <summary>Takes rows (equal local y, greatest first) out of <see cref="m_Objs"/>, each from the smallest local x.</summary>
    private void ChangePos()
    {
        while (m_Objs.Count > 0)
        {
            float top = float.NegativeInfinity;
            foreach (var o in m_Objs) top = Math.Max(top, o.Transform.LocalPosition.y);
            var row = new List<SceneObject>();
            for (int i = 0; i < m_Objs.Count; i++)
            {
                if (m_Objs[i].Transform.LocalPosition.y != top) continue;
                row.Add(m_Objs[i]);
                m_Objs.RemoveAt(i--);
            }
            if (row.Count == 0) break; // a NaN position: nothing equals the top
            FindMinX(row);
        }
        // buttons whose position is not a number keep their child order at the end
        m_ObjsNewList.AddRange(m_Objs);
        m_Objs.Clear();
    }

    /// <summary>Appends a row from the smallest local x to the greatest; equal x keep their order.</summary>
    private void FindMinX(List<SceneObject> row)
    {
        var sorted = row.Select((o, i) => (o, i)).OrderBy(p => p.o.Transform.LocalPosition.x).ThenBy(p => p.i).Select(p => p.o);
        m_ObjsNewList.AddRange(sorted);
    }

    private void SortBtn()
    {
        int n = m_ObjsNewList.Count;
        if (n == 0) return;
        if (n < RowListMinimum)
        {
            if (!NewPar) Log.Warning("BTNManager: no parent for a short list; its buttons stay where they are", Name);
            for (int i = 0; i < n; i++)
            {
                var t = m_ObjsNewList[i].Transform;
                if (NewPar) t.SetParent(NewPar, true);
                t.LocalPosition = new Vec3(LockBornX + i, LockBornY, LockBornZ);
            }
            return;
        }
        for (int q = 0; q < n; q++)
        {
            var t = m_ObjsNewList[q].Transform;
            if (t.Parent != btnParent) t.SetParent(btnParent, true); // back from the short row once the list is long
            t.LocalPosition = new Vec3(LockBornX + q % RowLength, LockBornY - q / RowLength, LockBornZ);
        }
    }
}
