namespace OreIsles.Engine; internal static class Placeholder {}
