namespace Servers; internal static class Placeholder { }
