using Orbisdale.Engine;

namespace Orbisdale.Game;

// The keys on the table: view, aim, power, spin, ball in hand and the shot.
internal sealed partial class OrbisdaleGame
{
    const float KeyPowerMin = 0.15f;

    static bool Shift => Input.GetKey(KeyCode.LeftShift) || Input.GetKey(KeyCode.RightShift);

    static bool Pressed(KeyCode a, KeyCode b = KeyCode.None) => Input.GetKeyDown(a) || (b != KeyCode.None && Input.GetKeyDown(b));
    static bool Held(KeyCode a, KeyCode b = KeyCode.None) => Input.GetKey(a) || (b != KeyCode.None && Input.GetKey(b));

    /// <summary>The keys, while the human may play: view, aim, power, spin, placement and the shot.</summary>
    void HandleKeyboard()
    {
        float dt = Time.DeltaTime;
        bool fine = precisionAim || Shift;

        if (Pressed(KeyCode.Tab))
            UiToggleView();
        if (Pressed(KeyCode.P) && UiReplayAvailable)
        {
            UiStartReplay();
            return;
        }
        if (Pressed(KeyCode.M))
            ToggleTipFromKeyboard();
        // Alt+Enter switches the window to fullscreen and back: it neither shoots nor places the ball
        bool enter = Pressed(KeyCode.Return, KeyCode.KeypadEnter) && !Held(KeyCode.LeftAlt, KeyCode.RightAlt);
        if (enter && rules.BallInHand)
        {
            ConfirmCuePlacement();
            return;
        }

        // Seen from above, +y lies to the left of +x, so a positive (counter-clockwise) turn swings the aim to the
        // shooter's left: A / ← turn it that way, D / → to the right.
        if (Pressed(KeyCode.A, KeyCode.LeftArrow))
            TurnAim(fine ? 0.2f : 0.8f);
        if (Pressed(KeyCode.D, KeyCode.RightArrow))
            TurnAim(fine ? -0.2f : -0.8f);
        if (Held(KeyCode.A, KeyCode.LeftArrow))
            TurnAim((fine ? 12f : 42f) * dt);
        if (Held(KeyCode.D, KeyCode.RightArrow))
            TurnAim((fine ? -12f : -42f) * dt);

        if (Pressed(KeyCode.W, KeyCode.UpArrow))
            stroke.Power = Math.Clamp(stroke.Power + 0.02f, KeyPowerMin, 1f);
        if (Pressed(KeyCode.S, KeyCode.DownArrow))
            stroke.Power = Math.Clamp(stroke.Power - 0.02f, KeyPowerMin, 1f);
        if (Held(KeyCode.W, KeyCode.UpArrow))
            stroke.Power = Math.Clamp(stroke.Power + 0.5f * dt, KeyPowerMin, 1f);
        if (Held(KeyCode.S, KeyCode.DownArrow))
            stroke.Power = Math.Clamp(stroke.Power - 0.5f * dt, KeyPowerMin, 1f);

        var tip = stroke.Tip;
        if (Pressed(KeyCode.Q)) tip.X -= 0.03f;
        if (Held(KeyCode.Q)) tip.X -= dt;
        if (Pressed(KeyCode.E)) tip.X += 0.03f;
        if (Held(KeyCode.E)) tip.X += dt;
        if (Pressed(KeyCode.R)) tip.Y += 0.03f;
        if (Held(KeyCode.R)) tip.Y += dt;
        if (Pressed(KeyCode.F)) tip.Y -= 0.03f;
        if (Held(KeyCode.F)) tip.Y -= dt;
        if (tip != stroke.Tip)
            stroke.Tip = CueClearance.LimitSpin(tip);

        if ((Pressed(KeyCode.Space) || enter) && ReadyToShoot())
            ShootPlayer();
    }
}
