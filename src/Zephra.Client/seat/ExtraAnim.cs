using System.Collections;
using Zephra.Client.Platform;

namespace Zephra.Client.Seat;

/// <summary>
/// Pulsing text: for as long as its object lives, the text's size grows by one point every 0.02 s
/// up to 68, then shrinks by one point every 0.03 s down to 60, and again. A text that starts
/// between the two sizes stays between them.
/// </summary>
public sealed class ExtraAnim : Behaviour
{
    public const float MinSize = 60f;
    public const float MaxSize = 68f;
    public const float GrowStepSeconds = 0.02f;
    public const float ShrinkStepSeconds = 0.03f;

    private Text? _text;

    protected override void Awake() => _text = Owner.GetComponent<Text>();

    // Started each time the object is shown, since hiding it stops its routines.
    protected override void OnEnable()
    {
        if (_text is not null)
        {
            StartCoroutine(Pulse(_text));
        }
    }

    private static IEnumerator Pulse(Text text)
    {
        while (true)
        {
            while (text.FontSize < MaxSize)
            {
                yield return new WaitForSeconds(GrowStepSeconds);
                text.FontSize = Math.Min(MaxSize, text.FontSize + 1);
            }

            while (text.FontSize > MinSize)
            {
                yield return new WaitForSeconds(ShrinkStepSeconds);
                text.FontSize = Math.Max(MinSize, text.FontSize - 1);
            }
        }
    }
}
