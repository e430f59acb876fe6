namespace Breachline.Net; internal static class NetPlaceholder { }
