using Pivra.Engine;

namespace Pivra.App;

/// <summary>
/// Animated menu buttons: up to twenty link buttons and twenty animation buttons plus one transition,
/// all played on one animator of the content. Operation N reads field N and nothing else. Links go
/// through the app's URL opener, which refuses schemes other than http, https and mailto. Also holds the
/// placement pose that the target handler's Transform reads.
/// </summary>
[ContentType("AnimBtns")]
public sealed class AnimBtns : Behaviour
{
    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public Animator? anim;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button1 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button2 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button3 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button4 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button5 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button6 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button7 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button8 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button9 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button10 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button11 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button12 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button13 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button14 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button15 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button16 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button17 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button18 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button19 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string button20 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim1 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim2 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim3 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim4 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim5 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim6 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim7 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim8 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim9 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim10 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim11 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim12 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim13 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim14 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim15 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim16 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim17 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim18 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim19 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string anim20 = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public string Transition = "";

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float x;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float y;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float z = 2;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float u = -90;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float v;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    [BundleSettable]
    public float w;

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function1() => Open(button1);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function2() => Open(button2);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function3() => Open(button3);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function4() => Open(button4);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function5() => Open(button5);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function6() => Open(button6);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function7() => Open(button7);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function8() => Open(button8);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function9() => Open(button9);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function10() => Open(button10);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function11() => Open(button11);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function12() => Open(button12);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function13() => Open(button13);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function14() => Open(button14);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function15() => Open(button15);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function16() => Open(button16);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function17() => Open(button17);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function18() => Open(button18);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function19() => Open(button19);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Function20() => Open(button20);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation1() => Play(anim1);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation2() => Play(anim2);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation3() => Play(anim3);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation4() => Play(anim4);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation5() => Play(anim5);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation6() => Play(anim6);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation7() => Play(anim7);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation8() => Play(anim8);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation9() => Play(anim9);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation10() => Play(anim10);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation11() => Play(anim11);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation12() => Play(anim12);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation13() => Play(anim13);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation14() => Play(anim14);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation15() => Play(anim15);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation16() => Play(anim16);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation17() => Play(anim17);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation18() => Play(anim18);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation19() => Play(anim19);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void Animation20() => Play(anim20);

    /// <summary>Bound by name from content bundles and scenes; keep the name.</summary>
    public void TransitionAnim() => Play(Transition);

    private static void Open(string? address) => UrlOpener.Open(address);

    // At once, without a cross-fade; a name the animator lacks is ignored by it.
    private void Play(string? state)
    {
        if (anim.IsAlive() && !string.IsNullOrEmpty(state))
        {
            anim!.Play(state);
        }
    }
}
