// Usage: node validate.js FILE.glb — prints the validator's issue counts and messages as JSON; exit 0 when it ran.
const fs = require('fs');
const validator = require('gltf-validator');

const file = process.argv[2];
const data = new Uint8Array(fs.readFileSync(file));
validator.validateBytes(data, { maxIssues: 100 })
  .then((report) => {
    const messages = report.issues.messages.map((m) => ({ code: m.code, severity: m.severity, message: m.message, pointer: m.pointer }));
    console.log(JSON.stringify({ errors: report.issues.numErrors, warnings: report.issues.numWarnings, messages }));
  })
  .catch((e) => {
    console.error(String(e));
    process.exit(2);
  });
