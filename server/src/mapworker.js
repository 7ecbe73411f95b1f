// Worker thread body: reads room maps away from the event loop, so that a heavy
// plane-only map cannot hold up the other players' messages and snapshots.
import { parentPort } from 'node:worker_threads';
import { readMap, MapError } from './map.js';

parentPort.on('message', ({ id, d }) => {
  try {
    parentPort.postMessage({ id, map: readMap(d) });
  } catch (e) {
    parentPort.postMessage({ id, error: e instanceof MapError ? e.message : null, crash: e instanceof MapError ? null : String(e && e.stack ? e.stack : e) });
  }
});
