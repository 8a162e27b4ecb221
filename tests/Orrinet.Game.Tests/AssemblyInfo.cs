// The engine keeps one current runtime per process, so tests of an assembly run one at a time.
[assembly: CollectionBehavior(CollectionBehavior.CollectionPerAssembly)]
[assembly: AssemblyFixture(typeof(Orrinet.Tests.Common.QuietLog))]
