// The store's Dapper calls are compiled into plain ADO.NET at build time: the desktop game carries
// this store in its ahead-of-time compiled executable, where Dapper's runtime code generation
// cannot run. The commands come from StoreCommandFactory, which keeps the SQLite writer's prepared.
// Two rules for the calls: each hands Dapper the statement bound (Bound; given none, Dapper.AOT
// sets no bound at all), and a byte[] parameter goes in as an object (typed as an array, it is
// taken for a list to expand into one parameter per byte).
[module: Dapper.DapperAot]
[module: Dapper.CommandFactory<Vumo.Backend.Storage.StoreCommandFactory<object>>]
