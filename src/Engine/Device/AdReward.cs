namespace Engine;

/// <summary>What the ad account grants for a rewarded ad watched to the end.</summary>
public readonly record struct AdReward(string Type, double Amount);
