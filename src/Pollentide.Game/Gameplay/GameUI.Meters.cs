/*
 * Counts the player in, then turns drifting into coins. Update calls Countdown first and
 * DriftMeter last each frame. Countdown releases the vehicle that Start held. DriftMeter prices a
 * drift while driftAmount is above 100 and adds it to totalDriftCoins after it falls back;
 * BankDriftCoins later pays that total out.
 */
namespace Pollentide.Game.Gameplay;

/// <summary>The display's frame work: the starting countdown and the drift meter.</summary>
public sealed partial class GameUI
{
    private void Countdown(float dt)
    {
        var label = panels.gameStart.startTimeUI;
        if (gameStarted && startTimer == 0)
        {
            label?.gameObject.SetActive(false);
            return;
        }
        startTimer = MathEx.MoveTowards(startTimer, 0, dt);
        // Between ticks the label only shrinks. With startTimer 1 and startCont 3, the numbers
        // come about 1, 2 and 3 seconds in and "START" at 4; gameStarted then bars further ticks.
        if (startTimer != 0 || gameStarted)
        {
            if (label is not null) label.fontSize = (int)MathEx.Lerp(label.fontSize, 1, 2 * dt);
            return;
        }
        startTimer = 1;
        if (label is not null) label.fontSize = 200;
        var source = label is null ? null : label.GetComponent<AudioSource>();
        if (startCont != 0)
        {
            source?.PlayOneShot(sounds.countDown);
            if (label is not null)
            {
                var line = new TextChars(stackalloc char[16]);
                line.Add(startCont);
                label.SetText(line.Chars);
            }
        }
        else
        {
            gameStarted = true;
            source?.PlayOneShot(sounds.countStart);
            if (label is not null) label.text = "START";
            // Gives back only a hold that Start took, and only once.
            if (holdingForCountdown)
            {
                holdingForCountdown = false;
                vehicles?.Release(VehicleHold.Countdown);
            }
        }
        startCont--;
    }

    private void DriftMeter(float dt)
    {
        var gp = panels.gamePlay;
        // Emptying the wheel also drops an unpaid drift, since the payment below needs a full
        // wheel.
        if (gameFinished || carWrongWay)
        {
            driftAmount = 0;
            ResetDisplay(0);
            return;
        }
        if (timerDrift != 0) timerDrift = MathEx.MoveTowards(timerDrift, 0, dt);
        else canDrift = true;

        if (driftAmount / 100f > 1)
        {
            earnCoins = driftAmount - 100;
            timerDrift = 1;
            if (gp.driftWheel is not null)
            {
                gp.driftWheel.fillAmount = 1;
                gp.driftWheel.transform.Rotate(0, 0, -500 * dt);
            }
            if (gp.driftText is not null && driftAmount != shownDrift)
            {
                shownDrift = driftAmount;
                var line = new TextChars(stackalloc char[16]);
                line.Add(driftAmount - 100);
                gp.driftText.SetText(line.Chars);
            }
            var x = gp.driftXText;
            x?.gameObject.SetActive(true);
            // A driftAmount of 260 gives earnCoins 160, so 2X and 320 coins; earnCoins of 150
            // still counts once, and 301 pays 903.
            if (earnCoins > 300)
            {
                if (x is not null && x.text == "2X") { Restart(x); x.text = "3X"; }
                totalEarnCoins = earnCoins * 3;
            }
            else if (earnCoins > 150)
            {
                if (x is not null && x.text == "1X") { Restart(x); x.text = "2X"; }
                totalEarnCoins = earnCoins * 2;
            }
            else
            {
                if (x is not null) x.text = "1X";
                totalEarnCoins = earnCoins;
            }
            return;
        }
        if (!canDrift) return;
        // A full wheel marks a drift that has ended. Zeroing the amounts along with the payment
        // keeps the same drift from being paid again.
        if (gp.driftWheel is not null && gp.driftWheel.fillAmount == 1)
        {
            totalDriftCoins += totalEarnCoins;
            earnCoins = 0;
            totalEarnCoins = 0;
        }
        ResetDisplay(driftAmount / 100f);
    }

    private static void Restart(Text t) => t.GetComponent<Animator>()?.Play(0);

    private void ResetDisplay(float fill)
    {
        var gp = panels.gamePlay;
        if (gp.driftWheel is not null)
        {
            gp.driftWheel.fillAmount = fill;
            gp.driftWheel.transform.localRotation = Quaternion.Identity;
        }
        if (gp.driftText is not null) gp.driftText.text = "";
        // The text is now blank, so the last number is forgotten too; otherwise an equal drift
        // later would not be drawn.
        shownDrift = int.MinValue;
        gp.driftXText?.gameObject.SetActive(false);
    }
}
