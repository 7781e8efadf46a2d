using Kerbside.Engine.Audio;
using Kerbside.Engine.Core;

namespace Kerbside.Engine.UI;

/// <summary>
/// Shows one child of its object at a time, a page: <see cref="Next"/> and <see cref="Previous"/>
/// turn to the page after or before the one shown, and stop at the ends. Buttons on the pages bind
/// to them, so a list of pages made from files turns without knowing how many there are.
/// </summary>
public sealed class Pager : Component
{
    /// <summary>Played as a page turns (and at an end, as a press that did nothing still clicks).</summary>
    public AudioSource? Click_Sound;

    public void Next() => Turn(1);

    public void Previous() => Turn(-1);

    private void Turn(int step)
    {
        Click_Sound?.Play();
        var pages = GameObject.Children;
        var shown = 0;
        for (var i = 0; i < pages.Count; i++)
        {
            if (pages[i].ActiveSelf)
            {
                shown = i;
                break;
            }
        }

        var next = shown + step;
        if (next < 0 || next >= pages.Count)
        {
            return;
        }

        pages[shown].SetActive(false);
        pages[next].SetActive(true);
    }
}
