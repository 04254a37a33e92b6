namespace BreachPoint.Ads;

/// A timer component: when enabled it waits 1 s and then stops its own sequences; when disabled it stops them.
public sealed class CustomAd : Behaviour
{
    public override void OnEnable() => StartCoroutine(Stop());

    public override void OnDisable() => StopAllCoroutines();

    System.Collections.IEnumerator Stop()
    {
        yield return Wait.Seconds(1f);
        StopAllCoroutines();
    }
}
