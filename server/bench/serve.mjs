// Runs one server for the benchmarks: node bench/serve.mjs SRC_DIR DATA_DIR [GAME_OPTIONS_JSON]
// prints "port N" once it listens. SRC_DIR lets a run compare another build of the server.
import path from 'node:path';
import { pathToFileURL } from 'node:url';

const [src, dataDir, game = '{}'] = process.argv.slice(2);
const { startServer } = await import(pathToFileURL(path.resolve(src, 'server.js')).href);
const server = await startServer({ port: 0, dataDir, quiet: true, game: JSON.parse(game) });
console.log('port ' + server.port);
process.on('SIGTERM', async () => { await server.close(); process.exit(0); });
