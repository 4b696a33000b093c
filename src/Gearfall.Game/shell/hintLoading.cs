/*
 * Advances or randomly picks hintsIndex, waits three seconds, then writes that hint to the label.
 */
using System.Collections;
using Gearfall.Engine;
using Gearfall.Engine.UI;

namespace Gearfall.Game;

/// <summary>Hint texts for a loading screen; <see cref="ShowHints"/> shows one.</summary>
public class hintLoading : Behaviour
{
    public string[] hints = [];
    public GameObject? hint_text;
    public int hintsIndex;
    public bool isLinear = true;

    public IEnumerator ShowHints()
    {
        if (isLinear) hintsIndex++;
        else hintsIndex = hints.Length > 0 ? Random.Range(0, hints.Length) : 0;
        // Game-time waits never finish at time scale 0, so a frozen game waits in real time.
        if (Time.timeScale != 0f) yield return new WaitForSeconds(3f);
        else yield return new WaitForSecondsRealtime(3f);
        // With three hints, index 3 leaves the label unchanged and becomes -1, so the next linear
        // run shows hint 0.
        if (hintsIndex >= 0 && hintsIndex < hints.Length)
        {
            if (hint_text?.GetComponent<Text>() is { } label) label.text = hints[hintsIndex];
        }
        else hintsIndex = -1;
    }
}
