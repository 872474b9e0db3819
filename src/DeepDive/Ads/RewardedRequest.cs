namespace DeepDive.Ads;

/// <summary>
/// One rewarded request's callbacks, each run at most once however many ways the flow reaches them;
/// a cancelled request runs neither.
/// </summary>
public sealed class RewardedRequest
{
    readonly Action? _reward;
    readonly Action? _finish;

    public RewardedRequest(Action? reward, Action? finish)
    {
        _reward = reward;
        _finish = finish;
        Reward = RunReward;
        Finish = RunFinish;
    }

    public bool rewarded { get; private set; }
    public bool over { get; private set; }
    public readonly Action Reward;
    public readonly Action Finish;

    void RunReward()
    {
        if (rewarded || over) return;
        rewarded = true;
        _reward?.Invoke();
    }

    void RunFinish()
    {
        if (over) return;
        over = true;
        _finish?.Invoke();
    }

    /// <summary>Ends the request without running anything that has not run yet.</summary>
    public void Cancel() => over = true;
}
