// Behaviour modules by enemy type.
import drone from './drone.js';
import turret from './turret.js';
import rekrut from './rekrut.js';
import penyerbu from './penyerbu.js';
import perisai from './perisai.js';
import jitu from './jitu.js';
import granat from './granat.js';
import medis from './medis.js';
import teknisi from './teknisi.js';
import siluman from './siluman.js';
import juggernaut from './juggernaut.js';

/**
 * Gathers the behaviour modules into one lookup object; its shorthand keys must match the type
 * names in ENEMY_ORDER and ENEMIES, such as 'turret'.
 */
export const BEHAVIOUR = { drone, turret, rekrut, penyerbu, perisai, jitu, granat, medis, teknisi, siluman, juggernaut };
