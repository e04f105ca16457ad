namespace Formrunner.Platform;

public enum ProgressionStatus { Start, Complete, Fail }

/// <summary>Analytics: initialise, and progression events appended as JSON lines.</summary>
public sealed class AnalyticsService
{
    public AnalyticsService(string? dataDir, DebugLog log) { }
    public void Initialize() { }
    public void ProgressionEvent(ProgressionStatus status, string name1, string name2) { }
}

public enum HapticKind { Selection, Medium, Heavy }

/// <summary>Haptic pulses, recorded; the host shows them as a camera shake.</summary>
public sealed class HapticsService
{
    public void Selection() { }
    public void MediumImpact() { }
    public void HeavyImpact() { }
}
