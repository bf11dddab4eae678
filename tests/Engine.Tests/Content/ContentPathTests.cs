/*
 * Pins down which content paths are left alone, which are mended and which are refused. Normalize
 * and TryNormalize must agree on each path: where the first throws, the second returns false.
 */
namespace Engine.Tests.Content;

public sealed class ContentPathTests
{
    /// <summary>
    /// A ./ is dropped only at the start, so a/./b stays as it is, and segments such as ... or ..b
    /// are ordinary names.
    /// </summary>
    [Theory]
    // Already in form: handed back as they are.
    [InlineData("Assets/UI/Win.prefab", "Assets/UI/Win.prefab")]
    [InlineData("Assets", "Assets")]
    [InlineData("", "")]
    [InlineData("a/./b", "a/./b")]
    [InlineData("a/.../b", "a/.../b")]
    [InlineData("a/..b/c", "a/..b/c")]
    [InlineData(".", ".")]
    // Mended.
    [InlineData("Assets\\UI\\Win.prefab", "Assets/UI/Win.prefab")]
    [InlineData("./Assets/Win", "Assets/Win")]
    [InlineData("././Assets", "Assets")]
    [InlineData("Assets//UI///Win", "Assets/UI/Win")]
    [InlineData("Assets/UI/", "Assets/UI")]
    [InlineData(".\\Assets", "Assets")]
    public void NormalizesToForwardSingleSeparators(string path, string expected)
    {
        Assert.Equal(expected, ContentPath.Normalize(path));
        Assert.True(ContentPath.TryNormalize(path, out var normalized));
        Assert.Equal(expected, normalized);
        // A normal path is its own normal form.
        Assert.Equal(expected, ContentPath.Normalize(expected));
    }

    /// <summary>
    /// Backslashes count as separators here too. A .. segment is refused even in a/.., which would
    /// not climb above the root.
    /// </summary>
    [Theory]
    [InlineData("/Assets/Win")]
    [InlineData("C:/Assets")]
    [InlineData("Assets/../../etc")]
    [InlineData("..")]
    [InlineData("a/..")]
    [InlineData("\\Assets")]
    [InlineData("a\\..\\b")]
    public void RefusesRootedPathsAndPathsThatLeaveTheTree(string path)
    {
        Assert.Throws<ArgumentException>(() => ContentPath.Normalize(path));
        Assert.False(ContentPath.TryNormalize(path, out _));
    }

    [Fact]
    public void ANormalPathIsGivenBackAsItIs()
    {
        // Concat builds the string at run time, so Assert.Same compares a fresh object, not a
        // shared literal. A normal path comes back without a new allocation.
        var path = string.Concat("Assets/RawResources/", "Fight/FightText");
        Assert.Same(path, ContentPath.Normalize(path));
        Assert.NotSame(path, ContentPath.Normalize(path + "/"));
    }
}
