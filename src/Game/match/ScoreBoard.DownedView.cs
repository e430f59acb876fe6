/*
 * Shows or hides the spectating banner; both methods skip a panel or text that is not set, and
 * closing also empties the text so no old name remains.
 */
using Breachline.Engine.UI;

namespace Breachline.Match;

/// <summary>The banner of a downed player watching a teammate.</summary>
public sealed partial class ScoreBoard
{
    public Panel? SpectateUI;
    public Text? SpectateText;

    public void SpectateOpen(string spectating)
    {
        SpectateUI?.GameObject.SetActive(true);
        if (SpectateText != null) SpectateText.Value = "Spectating: " + spectating;
    }

    public void SpectateClose()
    {
        SpectateUI?.GameObject.SetActive(false);
        if (SpectateText != null) SpectateText.Value = "";
    }
}
