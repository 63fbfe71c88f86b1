namespace PencilWorks.Game.Shell; public static class FactoryMap { public static void Open(Platform.Hosting.Engine engine) { } }
