/*
 * Holds a bar's image, label and two colours; its start-up coroutine waits once and changes none
 * of them.
 */
using System.Collections;
using Engine.Scene;
using Engine.Time;
using Engine.Ui;

namespace Game.Levels;

/// <summary>A health bar that is not driven by anything.</summary>
public class HealthBar : Behaviour
{
    public Image? Healthbar;
    public new Text? Name;
    public Engine.Mathematics.Color red = new(1f, 0f, 0f), green = new(0f, 1f, 0f);

    protected override void Start() => StartCoroutine(Settle());

    /// <summary>
    /// Being static, it cannot reach the instance's fields.
    /// </summary>
    static IEnumerator Settle()
    {
        yield return new WaitForSeconds(0.05f);
    }
}
