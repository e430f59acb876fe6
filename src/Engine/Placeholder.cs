namespace Breachline.Engine; internal static class EnginePlaceholder { }
