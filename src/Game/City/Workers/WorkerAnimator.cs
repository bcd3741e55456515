using DravikCity.Platform;

namespace DravikCity.Game.City;

/// <summary>
/// A worker's animation parameters: how fast it walks and whether it is worn out. The body bobs with the walk and
/// slumps while exhausted, which is all a toy figure needs to read at a glance.
/// </summary>
public sealed class WorkerAnimator : Component
{
    public float inputMagnitude;
    public bool isExhausted;

    /// <summary>The part that bobs and slumps (the body with the head).</summary>
    public Transform? body;

    private float _phase;

    public void SetFloat(string name, float value)
    {
        if (name == WorkerKeys.InputMagnitude)
        {
            inputMagnitude = value;
        }
    }

    public void SetBool(string name, bool value)
    {
        if (name == WorkerKeys.IsExhausted)
        {
            isExhausted = value;
        }
    }

    protected override void Update()
    {
        if (body is null)
        {
            return;
        }

        _phase += Time.deltaTime * 14f * inputMagnitude;
        if (_phase > MathF.Tau)
        {
            _phase -= MathF.Tau;
        }

        var bob = MathF.Abs(MathF.Sin(_phase)) * 0.08f * inputMagnitude;
        body.localPosition = new System.Numerics.Vector3(0f, isExhausted ? -0.12f : bob, 0f);
        body.localEulerAngles = new System.Numerics.Vector3(isExhausted ? 18f : 0f, 0f, 0f);
    }
}
