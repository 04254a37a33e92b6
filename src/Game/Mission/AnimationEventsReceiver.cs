using BreachPoint.Engine.Animation;
using BreachPoint.Engine.Audio;
using BreachPoint.Engine.Rendering;

namespace BreachPoint.Mission;

/// Keys of the bomb-planting animation: each press adds a random digit to the code shown on the keypad.
public sealed class AnimationEventsReceiver : Behaviour, IAnimationEventReceiver
{
    /// The name of the planting clip's key-press event.
    public const string KeyPressEvent = nameof(BombButtonPress);

    public AudioClip? buttonPressSound;
    public AudioSource? audioSource;
    public TextMesh? showDigit;
    public int number;
    public string numberString = "";

    public void BombButtonPress()
    {
        number = Random.Range(0, 10);
        numberString += (char)('0' + number);
        if (showDigit is not null) showDigit.text = numberString;
        if (buttonPressSound is not null) audioSource?.PlayOneShot(buttonPressSound);
    }

    public void EmptyString()
    {
        numberString = "";
        if (showDigit is not null) showDigit.text = "";
    }

    public string GetBombDigits() => numberString;

    public void OnAnimationEvent(AnimationEvent animationEvent)
    {
        if (animationEvent.functionName == KeyPressEvent) BombButtonPress();
    }
}
