namespace BreachPoint.Platform.Cover;

/// A character's hold on cover: the main cover, the covers adjacent to it, the side it stands on, and what it saw
/// at the last take or maintain.
public sealed class CoverState
{
    public Cover? main { get; private set; }
    public Cover? leftAdjacent { get; private set; }
    public Cover? rightAdjacent { get; private set; }
    public Vector3 observer { get; private set; }
    public float tallThreshold { get; private set; }

    /// −1 standing at the left, +1 at the right.
    public int direction { get; private set; } = 1;

    /// Seconds since the main cover changed (grows in <see cref="Update"/>).
    public float mainChangeAge { get; private set; }

    public bool In => main is not null && !main.IsDestroyed;

    /// The main cover's top is more than the tall threshold above the observer.
    public bool IsTall => In && main!.topHeight - observer.Y > tallThreshold;

    public bool IsStandingLeft => direction < 0;
    public bool IsStandingRight => direction > 0;
    public void StandLeft() => direction = -1;
    public void StandRight() => direction = 1;

    public float ForwardAngle => In ? main!.yaw : 0f;
    public Vector3 Forward => In ? main!.forward : Vector3.UnitZ;
    public Vector3 RightDirection => In ? main!.right : Vector3.UnitX;
    public float Width => In ? main!.width : 0f;

    public bool HasLeftAdjacent => leftAdjacent.Exists();
    public bool HasRightAdjacent => rightAdjacent.Exists();

    /// An end one can step out at: open and not continued by another cover.
    public bool HasLeftCorner => In && main!.openLeft && !HasLeftAdjacent;
    public bool HasRightCorner => In && main!.openRight && !HasRightAdjacent;

    public Vector3 LeftSide(float margin) => In ? main!.LeftSide(margin) : observer;
    public Vector3 RightSide(float margin) => In ? main!.RightSide(margin) : observer;

    /// The position lies, along the cover, within the distance of its left end (or beyond it).
    public bool IsByLeftCorner(Vector3 position, float distance)
    {
        if (!In) return false;
        float along = Vector3.Dot(position - main!.transform.position, main.right);
        return along <= -main.width * 0.5f + distance;
    }

    public bool IsByRightCorner(Vector3 position, float distance)
    {
        if (!In) return false;
        float along = Vector3.Dot(position - main!.transform.position, main.right);
        return along >= main.width * 0.5f - distance;
    }

    /// Takes the cover the search found within reach; false when there is none.
    public bool Take(CoverSearch search, Vector3 observerPosition, float tall)
    {
        var found = search.reachable;
        if (found is null) return false;
        Set(found, observerPosition, tall, search);
        return true;
    }

    /// Moves to the cover adjacent on the left; false when there is none.
    public bool TakeLeft(CoverSearch search, Vector3 observerPosition, float tall)
    {
        var next = leftAdjacent;
        if (!next.Exists()) return false;
        Set(next!, observerPosition, tall, search);
        return true;
    }

    public bool TakeRight(CoverSearch search, Vector3 observerPosition, float tall)
    {
        var next = rightAdjacent;
        if (!next.Exists()) return false;
        Set(next!, observerPosition, tall, search);
        return true;
    }

    /// Keeps the main cover while the character is still by it; lets it go otherwise.
    public void Maintain(CoverSearch search, Vector3 observerPosition, float tall)
    {
        if (!In) { Clear(); return; }
        if (!search.Holds(main!))
        {
            Clear();
            return;
        }
        observer = observerPosition;
        tallThreshold = tall;
        leftAdjacent = search.LeftOf(main!);
        rightAdjacent = search.RightOf(main!);
    }

    public void Clear()
    {
        if (main is not null) mainChangeAge = 0f;
        main = leftAdjacent = rightAdjacent = null;
    }

    public void Update(float dt) => mainChangeAge += dt;

    void Set(Cover cover, Vector3 observerPosition, float tall, CoverSearch search)
    {
        if (!ReferenceEquals(cover, main)) mainChangeAge = 0f;
        main = cover;
        observer = observerPosition;
        tallThreshold = tall;
        leftAdjacent = search.LeftOf(cover);
        rightAdjacent = search.RightOf(cover);
    }

    // ---- angle tests against the main cover's forward angle ----

    public bool Front(float a, float margin) => CoverAngles.Front(ForwardAngle, a, margin);
    public bool FrontField(float a, float field) => CoverAngles.FrontField(ForwardAngle, a, field);
    public bool Left(float a, float margin) => CoverAngles.Left(ForwardAngle, a, margin);
    public bool Right(float a, float margin) => CoverAngles.Right(ForwardAngle, a, margin);
    public bool Left(float a, float enter, float exit, bool state) => Left(a, state ? exit : enter);
    public bool Right(float a, float enter, float exit, bool state) => Right(a, state ? exit : enter);

    /// Front with the face margin on the standing side and the opposite margin on the other.
    public bool FrontBySide(float a, float face, float opposite)
    {
        bool onSide = IsStandingLeft ? Left(a, 0f) : Right(a, 0f);
        return Front(a, onSide ? face : opposite);
    }
}
