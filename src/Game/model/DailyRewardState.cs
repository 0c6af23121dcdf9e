using Game.core;

namespace Game.model;

/// <summary>
/// The daily reward's stored state: the day of the seven-day cycle, the moment the next reward may
/// be claimed, the copy of the claim moment, whether today's reward was claimed, and the wait that
/// a watched video has already paid ahead for (one video per wait).
/// </summary>
public sealed class DailyRewardState
{
    private readonly StoredValues _values;

    public DailyRewardState(StoredValues values) => _values = values;

    /// <summary>Day of the cycle, 0 … 6.</summary>
    public int Day
    {
        get => _values.GetInt(ProfileKeys.DailyRewardDay);
        set => _values.SetInt(ProfileKeys.DailyRewardDay, value);
    }

    /// <summary>Moves the cycle on a day, back to 0 after its last of <paramref name="days"/>.</summary>
    public void NextDay(int days) => Day = Day + 1 <= days - 1 ? Day + 1 : 0;

    /// <summary>False until the reward panel stored its first state.</summary>
    public bool HasNextTime => _values.Has(ProfileKeys.NextDailyRewardTime);

    /// <summary>From when the next reward may be claimed; <see cref="DateTime.MinValue"/> when absent or unreadable.</summary>
    public DateTime NextTime
    {
        get => _values.GetDateTime(ProfileKeys.NextDailyRewardTime, DateTime.MinValue);
        set => _values.SetDateTime(ProfileKeys.NextDailyRewardTime, value);
    }

    public bool HasClaimed => _values.Has(ProfileKeys.Dailyrewardclaimed);

    public bool Claimed
    {
        get => _values.GetBool(ProfileKeys.Dailyrewardclaimed);
        set => _values.SetBool(ProfileKeys.Dailyrewardclaimed, value);
    }

    public bool HasClaimTime => _values.Has(ProfileKeys.DailyRewardTime);

    /// <summary>Copy of the claim moment as stored text.</summary>
    public string ClaimTime
    {
        get => _values.GetString(ProfileKeys.DailyRewardTime);
        set => _values.SetString(ProfileKeys.DailyRewardTime, value);
    }

    /// <summary>Records a claim: the next reward from <paramref name="next"/>, claimed today. The text stored for both times.</summary>
    public string Claim(DateTime next)
    {
        var text = PrefsCodec.FormatDateTime(next);
        _values.SetString(ProfileKeys.NextDailyRewardTime, text);
        _values.SetString(ProfileKeys.DailyRewardTime, text);
        Claimed = true;
        return text;
    }

    /// <summary>True when a video has already paid ahead for the wait ending at <paramref name="next"/>.</summary>
    public bool VideoUsedFor(DateTime next) => _values.GetString(ProfileKeys.DailyRewardVideoUsedFor) == PrefsCodec.FormatDateTime(next);

    public void UseVideoFor(DateTime next) => _values.SetString(ProfileKeys.DailyRewardVideoUsedFor, PrefsCodec.FormatDateTime(next));
}
