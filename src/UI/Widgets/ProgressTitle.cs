namespace UI;

/// <summary>What a progress bar or slider writes in its title as its value changes.</summary>
public enum ProgressTitle
{
    /// <summary>Nothing: the title keeps the text it is given.</summary>
    None,
    /// <summary>"42%".</summary>
    Percent,
    /// <summary>"42/100".</summary>
    ValueAndMax,
    /// <summary>"42".</summary>
    Value,
    /// <summary>"100".</summary>
    Max,
}
