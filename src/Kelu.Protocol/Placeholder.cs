namespace Kelu.Protocol; internal static class Placeholder {}
